using Engine.UI;
using Scripting;

/// <summary>
/// A text label that shows the text of one id in the current language and follows language changes; an
/// inactive label catches up when it is enabled again. Scripts set its id with <see cref="Set"/>.
/// </summary>
[ScriptClass]
public class LuaText : Text
{
    /// <summary>The text id; -1 for none. Writing it only stores the id (see <see cref="Set"/>).</summary>
    public int keyLanguage = -1;

    private bool _isRefreshed;

    /// <summary>Shows <paramref name="id"/> at once; -1 and the current id change nothing.</summary>
    public void Set(int id)
    {
        if (id == -1 || id == keyLanguage) return;
        keyLanguage = id;
        Refresh();
    }

    [ScriptIgnore]
    public void Refresh()
    {
        if (keyLanguage != -1) Content = LanguageTextManager.Instance.GetText(keyLanguage);
    }

    /// <summary>The language changed: refresh now when shown, else when enabled again.</summary>
    [ScriptIgnore]
    public void OnRefreshLanguage()
    {
        if (SceneObject.ActiveInHierarchy) Refresh();
        else _isRefreshed = true;
    }

    /// <summary>A language change is waiting for the label to be shown.</summary>
    internal bool IsRefreshPending => _isRefreshed;

    protected override void OnCreate()
    {
        base.OnCreate();
        LanguageTextManager.LanguageChanged += OnRefreshLanguage;
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_isRefreshed) return;
        Refresh();
        _isRefreshed = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LanguageTextManager.LanguageChanged -= OnRefreshLanguage;
    }
}
