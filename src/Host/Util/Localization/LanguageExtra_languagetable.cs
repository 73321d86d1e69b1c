namespace TableTool;

/// <summary>One row of the table of texts needed before any content is downloaded (the loading screen and its dialogs): an id and the text in seventeen languages.</summary>
public class LanguageExtra_languagetable : LanguageTableRow;
