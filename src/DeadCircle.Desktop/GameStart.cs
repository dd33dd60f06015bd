// Makes the engine the window runs: the game's own start-up when it is there, else the test room.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Desktop;

static class GameStart
{
    public static GameEngine CreateEngine(LaunchOptions options, string dataFolder, IStoredSettings store, IAudioOutput audio)
    {
        _ = dataFolder;
        var engine = new GameEngine(options.Seed);
        engine.Services.Set(store);
        _ = new AudioSystem(audio, engine);
        TestRoom.Register(engine);
        engine.Scenes.Load(TestRoom.SceneName);
        return engine;
    }
}
