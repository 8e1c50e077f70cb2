using System.Collections;

namespace SugarLab.Game.Tests.Tools.Fixtures;

/// <summary>
/// A finishing controller written the way a level's last scene uses the shared eating pieces, for the tap-to-eat
/// tests: it is the shared eating behaviour under test, not a stand-in for a drag rule's controller.
/// </summary>
public sealed class LastScene : EatingController
{
    public LastScene() : base("Re_Eat_Sound", "back", "reset") { }

    public IEnumerator FinalPlate1()
    {
        yield return EatStart(() => SendOnPress("back", "switchtoselectionscene"));
    }

    public void switchtoselectionscene() { }
}
