namespace TableTool;

/// <summary>The table "LGLevelName_languagetable", keyed by row id.</summary>
public class LGLevelName_languagetableModel : LocalModel<LGLevelName_languagetable, int>
{
    public override string Filename => "LGLevelName_languagetable";

    public override int GetBeanKey(LGLevelName_languagetable bean) => bean.Id;
}
