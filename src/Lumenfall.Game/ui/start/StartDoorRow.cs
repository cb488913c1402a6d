namespace Lumenfall.Game.UI.Start;

/// <summary>
/// The row of round Doors above the banner. Each door of <see cref="StartDoors.All"/> has its button here, in the
/// same order; the Doors that are switched on are spread evenly around the middle, in the order of their places.
/// </summary>
public sealed class StartDoorRow : Component
{
    /// <summary>Reference units from one door's centre to the next.</summary>
    public const float PITCH = 176f;

    /// <summary>The widest the row may be; with more doors than fit at <see cref="PITCH"/> they stand closer.</summary>
    public const float MAX_WIDTH = 1040f;

    /// <summary>Reference units kept clear between neighbouring captions.</summary>
    public const float CAPTION_GAP = 16f;

    public List<Button> Doors = new();
    public List<Text> Captions = new();

    [NonCloned] private readonly List<int> shown = new(StartDoors.PLACES);

    public Button? Door(StartDoor door)
    {
        for (var i = 0; i < StartDoors.All.Length && i < Doors.Count; i++)
            if (StartDoors.All[i].Door == door) return Doors[i];
        return null;
    }

    /// <summary>Spreads the Doors that are switched on; the ones off take no room.</summary>
    public void Layout()
    {
        shown.Clear();
        for (var place = 0; place < StartDoors.PLACES; place++)
            for (var i = 0; i < StartDoors.All.Length && i < Doors.Count; i++)
                if (StartDoors.All[i].Place == place && Doors[i].GameObject.ActiveSelf)
                {
                    shown.Add(i);
                    break;
                }
        var pitch = MathF.Min(PITCH, MAX_WIDTH / Math.Max(1, shown.Count));
        var left = -(shown.Count - 1) * pitch * 0.5f;
        for (var k = 0; k < shown.Count; k++)
        {
            var i = shown[k];
            ((RectTransform)Doors[i].Transform).AnchoredPosition = new Vector2(left + k * pitch, 0f);
            // A caption as wide as the pitch it stands at, less a gap, so that closer doors shrink their captions
            // instead of running them into each other.
            if (i < Captions.Count && Captions[i].Transform is RectTransform caption) caption.SetSizeWithCurrentAnchors(0, pitch - CAPTION_GAP);
        }
    }
}
