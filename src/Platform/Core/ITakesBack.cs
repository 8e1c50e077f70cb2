namespace SugarLab.Platform;

/// <summary>
/// A scene's component that answers back itself before the scene is left: a picture shown up close goes back into
/// its frame, say. <see cref="Engine.RequestBack"/> asks it after the overlays and before the game's own rule.
/// </summary>
public interface ITakesBack
{
    /// <summary>True when it took the request (nothing else happens); false lets back go on as usual.</summary>
    bool TakeBack();
}
