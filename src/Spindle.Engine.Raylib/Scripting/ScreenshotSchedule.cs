namespace Spindle.Engine.Raylib.Scripting;

/// <summary>Asks for screenshots on given frames (counted from 1, as the scripted clicks are).</summary>
public sealed class ScreenshotSchedule : Behaviour
{
    private long _frame;

    public IReadOnlyList<(long Frame, string Path)> Shots { get; set; } = [];

    protected override void Update()
    {
        _frame++;
        for (var i = 0; i < Shots.Count; i++)
        {
            if (Shots[i].Frame == _frame)
            {
                ScreenCapture.CaptureScreenshot(Shots[i].Path);
            }
        }
    }
}
