namespace MechMorph.Game.App;

/// <summary>
/// The resets of every static that holds one run's objects (the managers' and screens' instance fields). Each class
/// registers its own reset from its static constructor, so a new static cannot be left out of a central list;
/// <see cref="GameSetup.Register"/> runs them all before a new run, so a run (or a test) never sees the last one's
/// screen. A test checks every such static of the game after a second run starts.
/// </summary>
public static class RunStatics
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
