using Engine;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>The maker's commons class on the desktop: the real clipboard, a drawn toast, and the key hash line.</summary>
public sealed class DesktopCommonsClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.base.util.Commons";

    public DesktopCommonsClass() : base(Name)
    {
        var a = typeof(JavaObject);
        Method("printKeyHash", _ => { Log.Info("Commons.printKeyHash: desktop builds carry no signing key"); return null; }, a);
        Method("showToast", x => { DesktopToast.Show((string?)x[1] ?? ""); return null; }, a, typeof(string));
        Method("copyToClipboar", x => { Clipboard.Text = (string?)x[1] ?? ""; return null; }, a, typeof(string));
    }
}
