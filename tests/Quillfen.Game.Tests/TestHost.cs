using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests;

/// <summary>A headless host with a captured log and one loaded scene to put objects in.</summary>
public sealed class TestHost
{
    public MemoryLogSink LogLines { get; } = new();
    public GameHost Host { get; }
    public Scene Scene { get; }

    public TestHost()
    {
        Host = new GameHost(new Logger(LogLines));
        Host.Scenes.Register("Test", _ => { });
        Host.Scenes.LoadSceneAsync("Test");
        Host.Frame(1f / 60f, render: false);
        Scene = Host.Scenes.GetSceneByName("Test")!;
    }

    public GameObject Create(string name = "obj") => Scene.CreateObject(name);

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Host.Frame(1f / 60f, render: false);
    }
}
