using System.Collections;
using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The short count-down (3, 2, 1) shown before an interstitial, which then hands control back. A second
/// <see cref="Show(Action?)"/> while counting starts the count-down again, once; every caller waiting is
/// called back exactly once when it ends.
/// </summary>
public class AdsInterstitialPreview : Behaviour
{
    public int StepCount = 3;
    public float DelayPerStep = 0.5f;
    public SceneObject? Root;
    public Text? CountText;

    [NonSerialized]
    private readonly List<Action> m_Callbacks = [];

    [NonSerialized]
    private Routine? m_CountDown;

    /// <summary>Whether the count-down is running.</summary>
    public bool IsCounting => m_CountDown is { IsRunning: true };

    public void Show() => Show(null);

    public void Show(Action? i_Callback)
    {
        if (i_Callback != null)
        {
            m_Callbacks.Add(i_Callback);
        }

        SetCount(StepCount);
        Root?.SetActive(true);
        StopRoutine(m_CountDown);
        m_CountDown = StartRoutine(CountDown());
    }

    /// <summary>Hides the root and runs every waiting callback once (a callback may show the preview again).</summary>
    public void Close()
    {
        StopRoutine(m_CountDown);
        m_CountDown = null;
        Root?.SetActive(false);
        if (m_Callbacks.Count == 0)
        {
            return;
        }

        var waiting = m_Callbacks.ToArray();
        m_Callbacks.Clear();
        foreach (var callback in waiting)
        {
            callback();
        }
    }

    /// <summary>The editor set-up: "Root" on or under the preview, inactive included, and the text on "Count".</summary>
    public void SetRefs()
    {
        Root = SceneObject.FindObject<SceneObject>("Root", true, false);
        CountText = Node.FindDeepChild<Text>("Count");
    }

    private IEnumerator CountDown()
    {
        for (var i = 0; i < StepCount; i++)
        {
            SetCount(StepCount - i);
            yield return new WaitSeconds(DelayPerStep);
        }

        SetCount(0);
        m_CountDown = null;
        Close();
    }

    private void SetCount(int i_Value)
    {
        if (CountText != null)
        {
            CountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", i_Value);
        }
    }
}
