using Engine;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The consent class on the desktop: answers from the consent settings; the game's personalised-ads choice,
/// once set, is kept in "consent.json" of the data folder and answered from there; the dialog "shows" by
/// sending the configured answer to the named object on a later frame.
/// </summary>
public sealed class DesktopGdprClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.policy.gdpr.GDPRController";

    private readonly DesktopStateFile _state = new("consent.json");

    public DesktopGdprClass(ConsentSettings settings) : base(Name)
    {
        var a = typeof(JavaObject);
        Method("checkIsGDPREnforcedCountry", _ => settings.EnforcedCountry, a);
        Method("checkIfGDPRAgreedPolicyUpdates", _ => settings.PolicyAgreed, a);
        Method("checkIfGDPRAgreedAdStayInformed", _ => _state.Read()["adsAgreed"]?.GetValue<bool>() ?? settings.AdsAgreed, a);
        Method("setGDPRAgreedAdStayInformed", x =>
        {
            var state = _state.Read();
            state["adsAgreed"] = (bool)x[1]!;
            _state.Write(state);
            return null;
        }, a, typeof(bool));
        Method("setDebug", _ => null, typeof(bool));
        Method("showGDPRDialog", x =>
        {
            if (x[1] is string target) EngineLoop.Current?.PostMessage(target, "onGDPRAgree", settings.Answer ? "true" : "false");
            return null;
        }, a, typeof(string));
    }
}
