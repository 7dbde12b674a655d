using Rollbound.Platform;

namespace Rollbound.Desktop.Cli;

/// <summary>
/// --trace NAME: where the object is every half second. An object that has not been there yet
/// is "not found" (a typo, or one that comes later), one that was and is no more is "gone".
/// </summary>
public sealed class ObjectTrace(string name, TextWriter output)
{
    // Every 30 frames (half a second at 60 fps): enough to see a path without drowning in it.
    private const int Every = 30;
    private bool seen;
    private bool toldMissing;

    public void AfterFrame(Engine engine)
    {
        if (engine.Time.FrameCount % Every != 0) return;
        var obj = engine.Find(name);
        string where;
        if (obj != null)
        {
            seen = true;
            where = FormattableString.Invariant($"x={obj.Transform.Position.X:0.00} y={obj.Transform.Position.Y:0.00}");
        }
        else if (seen) where = "gone";
        else
        {
            // Said once; the path lines begin if it turns up later.
            if (toldMissing) return;
            toldMissing = true;
            where = $"not found: there is no active object named \"{name}\" in {engine.ActiveSceneName}";
        }
        output.WriteLine(FormattableString.Invariant($"trace {engine.Time.FrameCount} t={engine.Time.Time:0.00} {name} {where}"));
    }
}
