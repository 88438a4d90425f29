using Plankway.Engine.Core;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// Blinks a UI text between <see cref="Initial"/> and <see cref="Final"/>. The colour tween is bound to the text,
/// not to this object's node, so a stop or a reset ends the text's tweens as well: otherwise the blink would
/// run on beside the reset and the text would not come back to its initial colour.
/// </summary>
public class TextBlinker : AnimatorBase
{
    public Color Initial;

    public Color Final;

    public Text? Text;

    protected override void OnCreated()
    {
        base.OnCreated();
        ShowInitial();
    }

    public override void ResetValues()
    {
        base.ResetValues();
        KillTextTweens();
        ShowInitial();
    }

    public override void StopAnimation()
    {
        base.StopAnimation();
        KillTextTweens();
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        KillTextTweens();
        if (Text is null)
        {
            return;
        }

        var tween = Tweens.Color(Text, Final, Duration);
        tween.SetEase(Ease).SetLoops(LoopCount, LoopType);
        Launch(tween);
    }

    private void ShowInitial()
    {
        if (Text is not null)
        {
            Text.Color = Initial;
        }
    }

    private void KillTextTweens()
    {
        if (Text is not null && Runtime.HasCurrent)
        {
            Tweens.KillTarget(Text, complete: true);
        }
    }
}
