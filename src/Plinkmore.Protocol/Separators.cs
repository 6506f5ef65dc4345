namespace Plinkmore.Protocol;

/// <summary>The separators of the game's text forms, in one place.</summary>
public static class Separators
{
    /// <summary>Fields of a reply read through the generic script caller, and of the unlock reply.</summary>
    public const string ReplyField = ":";

    /// <summary>Parts of a match record: head, prefix, action string.</summary>
    public const string RecordPart = ",,,,";

    /// <summary>Records of a rematch reply.</summary>
    public const string RematchRecord = ",,,,,,,,";

    /// <summary>Fields of a record's head.</summary>
    public const string HeadField = ",";

    /// <summary>Gun number and level of a prefix.</summary>
    public const string PrefixField = ",,,";

    /// <summary>Shot entries of an action string.</summary>
    public const string ActionEntry = ",,";

    /// <summary>Fields of one shot entry.</summary>
    public const string ActionField = ",";

    /// <summary>Entries of a board list.</summary>
    public const string BoardEntry = ",";

    /// <summary>Name and score of a board entry.</summary>
    public const string BoardScore = "-";

    /// <summary>Fields of the featured-player reply.</summary>
    public const string FeaturedField = "~";
}
