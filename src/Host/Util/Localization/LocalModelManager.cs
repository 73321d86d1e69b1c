namespace TableTool;

/// <summary>The process-wide registry of the four table models; each is built (and its file read) on first request.</summary>
public class LocalModelManager
{
    private static volatile LocalModelManager? _Instance;

    private LGLevelDes_languagetableModel? _LGLevelDes_languagetableModel;
    private LGLevelName_languagetableModel? _LGLevelName_languagetableModel;
    private LanguageExtra_languagetableModel? _LanguageExtra_languagetableModel;
    private Language_languagetableModel? _Language_languagetableModel;

    public static LocalModelManager Instance => _Instance ??= new LocalModelManager();

    public Language_languagetableModel Language_languagetable => _Language_languagetableModel ??= new Language_languagetableModel();

    public LanguageExtra_languagetableModel LanguageExtra_languagetable => _LanguageExtra_languagetableModel ??= new LanguageExtra_languagetableModel();

    public LGLevelName_languagetableModel LGLevelName_languagetable => _LGLevelName_languagetableModel ??= new LGLevelName_languagetableModel();

    public LGLevelDes_languagetableModel LGLevelDes_languagetable => _LGLevelDes_languagetableModel ??= new LGLevelDes_languagetableModel();

    /// <summary>Forgets the models, so the next request reads the files again.</summary>
    internal static void ResetForTests() => _Instance = null;
}
