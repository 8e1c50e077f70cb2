using System.Globalization;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// The mediation test screen: an ad-scene index (or a scene name) typed into <see cref="sceneIndexInput"/>, the
/// selection mechanism picked in <see cref="adShowMechanismDropdown"/>, and one button per facade operation. It is
/// for the developer, not the player: a text that is not a whole number is logged and the button does nothing.
/// </summary>
public sealed class Demo : Component
{
    public TextInput? sceneIndexInput;
    public Dropdown? adShowMechanismDropdown;

    private static VantorAds Ads => PersistentSingleton<VantorAds>.Instance;

    protected override void Start()
    {
        if (adShowMechanismDropdown == null) return;
        // Show the mechanism the facade really uses (the server may have changed it) before listening, so that
        // opening the screen changes nothing.
        adShowMechanismDropdown.Value = (int)Ads.adShowMechanism;
        adShowMechanismDropdown.ValueChanged += OnMechanismChanged;
    }

    protected override void OnDestroy()
    {
        if (adShowMechanismDropdown != null) adShowMechanismDropdown.ValueChanged -= OnMechanismChanged;
    }

    private void OnMechanismChanged(int index)
    {
        var mechanism = (AdShowMechanism)index;
        Ads.adShowMechanism = mechanism;
        Engine.Log.Info(SettingsJson.Name(mechanism));
    }

    public void ShowBanner() { if (TryIndex(out var i)) Ads.ShowBanner(i); }
    public void HideBanner() { if (TryIndex(out var i)) Ads.HideBanner(i); }
    public void DestroyBanner() { if (TryIndex(out var i)) Ads.DestroyBanner(i); }
    public void ShowInterstitial() { if (TryIndex(out var i)) Ads.ShowInterstitial(i); }
    public void LoadRewarded() => Ads.LoadRewardedVideo();

    public void ShowRewarded()
    {
        if (TryIndex(out var i)) Ads.ShowRewardedVideo(i, () => Engine.Log.Info("Rewarded Video Completed! Here is the Reward!"));
    }

    /// <summary>Loads the scene named by the input; a name with no scene (an empty box included) is logged and ignored.</summary>
    public void LoadScene()
    {
        var name = InputText;
        if (Engine.Content.SceneExists(name)) Engine.Scenes.LoadScene(name);
        else Engine.Log.Warning($"Demo: there is no scene '{name}'; type a scene name such as Main_Menu.");
    }

    private string InputText => sceneIndexInput?.Text.Trim() ?? "";

    /// <summary>The input as a decimal whole number; anything else is logged and gives false.</summary>
    private bool TryIndex(out int index)
    {
        var text = InputText;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index)) return true;
        Engine.Log.Warning($"Demo: '{text}' is not a scene index; type a whole number such as 0.");
        return false;
    }
}
