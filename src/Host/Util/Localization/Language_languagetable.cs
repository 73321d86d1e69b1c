namespace TableTool;

/// <summary>One row of the table of general texts of the host and the scripts: an id and the text in seventeen languages.</summary>
public class Language_languagetable : LanguageTableRow;
