namespace TableTool;

/// <summary>The table "LanguageExtra_languagetable", keyed by row id.</summary>
public class LanguageExtra_languagetableModel : LocalModel<LanguageExtra_languagetable, int>
{
    public override string Filename => "LanguageExtra_languagetable";

    public override int GetBeanKey(LanguageExtra_languagetable bean) => bean.Id;
}
