using System.Collections;
using System.Runtime.CompilerServices;
using SugarLab.Platform;

// Stand-ins with the real controllers' class and operation names, so the tools can be tried before (and apart
// from) the level controllers. The registry keeps the last type of a name, and the tool tests pass this
// assembly last, so a fixture scene always gets these.
namespace SugarLab.Game.Tests.Tools.Fixtures;

/// <summary>Remembers which of its operations ran, in order; a step sequence counts when it is started.</summary>
public abstract class RecordingController : Component
{
    public List<string> Calls { get; } = new();

    /// <summary>What the operation does besides being recorded (a test's stand-in for the real step).</summary>
    public Action<string>? Then { get; set; }

    protected void Record([CallerMemberName] string op = "")
    {
        Calls.Add(op);
        Then?.Invoke(op);
    }

    protected IEnumerator Sequence([CallerMemberName] string op = "")
    {
        Record(op);
        yield return Wait.NextFrame;
    }
}

public sealed class MakeUp : RecordingController
{
    public void ParticlesMovement_Call() => Record();
    public void jelly_box_Movement() => Record();
}

public sealed class IceCream_3 : RecordingController
{
    public IEnumerator Freezing_Process1() => Sequence();
    public IEnumerator Move_Vanilla() => Sequence();
    public IEnumerator Move_Cream() => Sequence();
    public IEnumerator Move_Milk() => Sequence();
}

public sealed class SceneEnd : RecordingController
{
    public int b;
    public int c;
    public int count;
    public void CallForKnife() => Record();
    public void callforpanrotation() => Record();
    public void Crush2nd() => Record();
    public void Crush3rd() => Record();
    public void Crush4th() => Record();
    public void CrushLast() => Record();
    public void CallForPalette1() => Record();
    public void CallForPalette2() => Record();
    public void CallForPalette3() => Record();
    public void CallForPalette4() => Record();
    public void spoonmovement1() => Record();
    public void spoonmovement2() => Record();
    public void spoonmovement3() => Record();
    public void spoonmovement4() => Record();
    public IEnumerator wait4() => Sequence();
    public IEnumerator wait5() => Sequence();
    public IEnumerator wait6() => Sequence();
    public IEnumerator wait7() => Sequence();
    public IEnumerator wait8() => Sequence();
    public IEnumerator wait10() => Sequence();
    public IEnumerator candy3InsidePack() => Sequence();
    public IEnumerator candy4InsidePack() => Sequence();
}

public sealed class IceCream_Last : RecordingController
{
    public int b;
    public void CallForscoop() => Record();
    public void CallForscoop2() => Record();
    public void CallForscoop3() => Record();
}

public sealed class LipBalm : RecordingController
{
    public void ParticlesOfSugar() => Record();
    public void LidWork() => Record();
}

public sealed class CottonCandy : RecordingController
{
    public void ParticlesOfSugar1() => Record();
    public void cotton_movement2() => Record();
}

public sealed class cotton2 : RecordingController
{
    public int count;
    public void cotton_movement() => Record();
}

public sealed class Scene2nd : RecordingController
{
    public void pan_Movement() => Record();
    public void Shaking_Process() => Record();
    public void Shaking_process2() => Record();
}

public sealed class Scene2 : RecordingController
{
    public void CallForTD() => Record();
    public void CallForTD2() => Record();
}

public sealed class IceCream : RecordingController
{
    public IEnumerator wait2() => Sequence();
    public IEnumerator wait3() => Sequence();
}

/// <summary>A finishing controller written the way a level's last scene uses the shared eating pieces.</summary>
public sealed class LastScene : EatingController
{
    public LastScene() : base("Re_Eat_Sound", "back", "reset") { }

    public IEnumerator FinalPlate1()
    {
        yield return EatStart(() => SendOnPress("back", "switchtoselectionscene"));
    }

    public void switchtoselectionscene() { }
}

