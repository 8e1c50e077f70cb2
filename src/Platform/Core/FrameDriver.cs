namespace SugarLab.Platform;

/// <summary>
/// Something that acts before each frame as a player would, through the pointer only (the built-in demo
/// player). The back end calls it once per frame, before the engine's tick.
/// </summary>
public interface IFrameDriver
{
    void BeforeFrame(Engine engine);

    /// <summary>True once it has nothing more to do.</summary>
    bool Finished { get; }
}
