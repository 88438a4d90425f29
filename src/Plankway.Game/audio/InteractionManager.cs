using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>The framework's handle on the rate-us popup.</summary>
public class InteractionManager : Behaviour
{
    public RateUsPopUp? RateUsPopup;

    public RateUsPopupSchema? SelectedSchema;

    public void ShowRateUsPopup() => RateUsPopup?.ShowRateUs();

    public void CloseRateUsPopup() => RateUsPopup?.CloseRateUs();

    /// <summary>Editor choice of the look: hands it to the popup.</summary>
    public void OnSelectedSchemaChanged()
    {
        if (RateUsPopup != null)
        {
            RateUsPopup.SelectedSchema = SelectedSchema;
        }
    }
}
