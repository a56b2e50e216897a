using MechMorph.Engine;

namespace MechMorph.Game.Enemies;

public enum SalvoStep { None, Launch, Done }

/// <summary>
/// The salvo a robot or a gunship fires: the missile pair 5 s after the order, the all-clear half a second later. Its
/// steps run from the shooter's late update and end from the next frame on, after the frame's updates, as the routine
/// it replaces did; kept in fields, so a salvo costs nothing.
/// </summary>
public struct MissileSalvo
{
    public const double LaunchDelay = 5.0, ClearDelay = 0.5;

    private int _step;
    private long _frame;
    private double _at;

    public readonly bool Active => _step != 0;

    public void Begin(World world) => Next(world, 1, LaunchDelay);

    /// <summary>Ends the salvo unfired (its shooter was switched off).</summary>
    public void Cancel() => _step = 0;

    /// <summary>What the shooter does this frame: launch the pair, take the all-clear, or nothing yet.</summary>
    public SalvoStep Advance(World world)
    {
        if (_step == 0 || world.Clock.FrameCount <= _frame || world.Clock.GameTime + World.TimeEpsilon < _at) return SalvoStep.None;
        if (_step == 1)
        {
            Next(world, 2, ClearDelay);
            return SalvoStep.Launch;
        }
        _step = 0;
        return SalvoStep.Done;
    }

    private void Next(World world, int step, double delay)
    {
        _step = step;
        _frame = world.Clock.FrameCount;
        _at = world.Clock.GameTime + delay;
    }
}
