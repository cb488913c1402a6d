// The analytics front, the ad facade and the notification sender are process-wide statics that several of these
// tests install and reset, so the tests of this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
