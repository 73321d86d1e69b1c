namespace TableTool;

/// <summary>One row of the table of level descriptions: an id and the text in seventeen languages.</summary>
public class LGLevelDes_languagetable : LanguageTableRow;
