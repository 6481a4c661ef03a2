namespace Zandori.Game.Shell;

/// <summary>
/// The shared records of the tree, its enumerations and the application's version. Records are plain classes with
/// public fields: the field names are the tree's keys, letter for letter (other clients read the same keys), and
/// <c>RecordJson</c> converts exactly these fields. Map fields are subtrees written and read child by child; they never
/// appear in a record's JSON and are empty after a record is read until the reading code fills them.
/// Strings default to "", lists to empty and nested records to their defaults, as a missing key reads.
/// </summary>
public static partial class Globals
{
    /// <summary>This build's version text, compared with the tree's <c>AppVersion</c> after sign-in.</summary>
    public const string appVersion = "b2.2.20200724.00";
}
