namespace TableTool;

/// <summary>The table "LGLevelDes_languagetable", keyed by row id.</summary>
public class LGLevelDes_languagetableModel : LocalModel<LGLevelDes_languagetable, int>
{
    public override string Filename => "LGLevelDes_languagetable";

    public override int GetBeanKey(LGLevelDes_languagetable bean) => bean.Id;
}
