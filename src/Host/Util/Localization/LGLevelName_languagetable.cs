namespace TableTool;

/// <summary>One row of the table of level names: an id and the text in seventeen languages.</summary>
public class LGLevelName_languagetable : LanguageTableRow;
