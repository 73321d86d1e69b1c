namespace TableTool;

/// <summary>
/// A row of a localisation table: an id and the text in seventeen languages, read big-endian in that order. Every
/// table of the game has this layout; each table keeps its own row class, which its model names.
/// </summary>
public abstract class LanguageTableRow : LocalBean
{
    public int Id { get; set; }
    public string English { get; set; } = string.Empty;
    public string Chinesesimplified { get; set; } = string.Empty;
    public string Traditional { get; set; } = string.Empty;
    public string Korean { get; set; } = string.Empty;
    public string Japanese { get; set; } = string.Empty;
    public string German { get; set; } = string.Empty;
    public string Portuguese { get; set; } = string.Empty;
    public string Spanish { get; set; } = string.Empty;
    public string French { get; set; } = string.Empty;
    public string Russian { get; set; } = string.Empty;
    public string Indonesian { get; set; } = string.Empty;
    public string Arabic { get; set; } = string.Empty;
    public string Vietnamese { get; set; } = string.Empty;
    public string Polish { get; set; } = string.Empty;
    public string Turkish { get; set; } = string.Empty;
    public string Dutch { get; set; } = string.Empty;
    public string Italian { get; set; } = string.Empty;

    protected override bool ReadImpl()
    {
        Id = readInt();
        English = readLocalString();
        Chinesesimplified = readLocalString();
        Traditional = readLocalString();
        Korean = readLocalString();
        Japanese = readLocalString();
        German = readLocalString();
        Portuguese = readLocalString();
        Spanish = readLocalString();
        French = readLocalString();
        Russian = readLocalString();
        Indonesian = readLocalString();
        Arabic = readLocalString();
        Vietnamese = readLocalString();
        Polish = readLocalString();
        Turkish = readLocalString();
        Dutch = readLocalString();
        Italian = readLocalString();
        return true;
    }
}
