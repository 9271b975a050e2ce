using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

namespace Knotloom.Game.Tests.Core;

/// <summary>A clean engine and an empty store in a fresh folder for one test; the statics it
/// touches (application facts, clock, log, device) are put back afterwards.</summary>
public sealed class GameEnv : IDisposable
{
    readonly string _identifier = Application.Identifier, _version = Application.Version;
    readonly int _versionCode = Application.VersionCode, _frameRate = Application.TargetFrameRate;

    public HeadlessHost Host { get; }
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "knotloom-game-" + Guid.NewGuid().ToString("N"));
    public List<string> Lines { get; } = new();

    public GameEnv()
    {
        Host = new HeadlessHost();
        ProtectedPrefs.Configure(Folder);
        Log.Reset();
        Log.Sink = (_, line) => Lines.Add(line);
        Device.Reset();
        UtilGame.Now = () => DateTime.Now;
        PlayState.Reset();
        // Scenes come without an ad manager unless a test asks for one.
        AdsSetup.Reset();
        AdsSetup.Mode = AdsMode.Off;
    }

    /// <summary>Reopens the store from disk, as the next start of the program would.</summary>
    public void RestartStore() => ProtectedPrefs.Configure(Folder);

    public void Dispose()
    {
        Host.Dispose();
        Application.Identifier = _identifier;
        Application.Version = _version;
        Application.VersionCode = _versionCode;
        Application.TargetFrameRate = _frameRate;
        UtilGame.Now = () => DateTime.Now;
        Device.Reset();
        Log.Reset();
        AdsSetup.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
