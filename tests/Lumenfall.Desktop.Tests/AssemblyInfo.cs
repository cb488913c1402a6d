// The house-ad window test and the service-option tests install the game's process-wide statics (the ad facade,
// the analytics front, the notification sender) in this process; GameStatics.ResetAll puts them back between
// tests, but two at once would share them. The window tests share one display and sound server in any case, and
// they are nearly all of this project's time, so running the rest beside them would gain little.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
