using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>The grown-ups' corner as the engine's overlays see it: the parental gate before every way out, and the grown-up texts.</summary>
internal sealed class CornerHook(GrownUpsCorner corner) : IOverlayHook
{
    public bool GuardsWayOut => corner.Gate != null;

    public bool Checking => corner.Gate is { IsOpen: true };

    public void BeforeLeaving(Action passed) => corner.Gate.Ask(passed);

    public string? Text(string key) => corner.Texts?.Get(key);
}
