using System.Text.Json;

namespace Platform.Settings;

/// <summary>What the desktop consent class answers: whether the country enforces consent, whether the player
/// agreed to the policy and to personalised ads (a later setting by the game is kept), and the dialog's answer.</summary>
public sealed class ConsentSettings
{
    public bool EnforcedCountry { get; set; }
    public bool PolicyAgreed { get; set; } = true;
    public bool AdsAgreed { get; set; } = true;
    public bool Answer { get; set; } = true;

    internal static ConsentSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new ConsentSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "enforcedCountry": s.EnforcedCountry = r.Bool(v, key); return true;
                case "policyAgreed": s.PolicyAgreed = r.Bool(v, key); return true;
                case "adsAgreed": s.AdsAgreed = r.Bool(v, key); return true;
                case "answer": s.Answer = r.Bool(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}
