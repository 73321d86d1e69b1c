namespace TableTool;

/// <summary>The table "Language_languagetable", keyed by row id.</summary>
public class Language_languagetableModel : LocalModel<Language_languagetable, int>
{
    public override string Filename => "Language_languagetable";

    public override int GetBeanKey(Language_languagetable bean) => bean.Id;
}
