using Engine.Hosting;

namespace Engine.Tests;

/// <summary>The window's focus as the game host passes it on, and the end of the frame loop.</summary>
public class FocusTests
{
    [Fact]
    public void TheHostTellsTheWorldOnceWhenTheFocusGoesAndComesBackAndOnceWhenTheLoopEnds()
    {
        AppInfo.SetFocused(true);
        var backend = new HeadlessBackend();
        var runtime = new Runtime();
        var host = new GameHost(backend, runtime);
        var heard = new List<string>();
        runtime.FocusChanged += f => heard.Add(f ? "focus" : "blur");
        runtime.Quitting += () => heard.Add("quit");

        host.RunFrame();
        backend.IsFocused = false;
        host.RunFrame();
        host.RunFrame();
        Assert.False(AppInfo.isFocused);
        backend.IsFocused = true;
        host.RunFrame();
        host.FrameLimit = 1;
        host.Run();

        Assert.Equal(new[] { "blur", "focus", "quit" }, heard);
        // A new world starts with no listeners of the old one.
        new Runtime();
        AppInfo.SetFocused(false);
        AppInfo.SetFocused(true);
        Assert.Equal(3, heard.Count);
    }
}
