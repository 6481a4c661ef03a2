using System.Globalization;
using System.Text;
using Zandori.Tree.Client;
using Zandori.Tree.Data;

namespace Zandori.Server.Admin;

/// <summary>
/// <c>admin crash-reports</c> lists the crash reports the clients sent (newest last, one line each: id, sender, version,
/// scene, the exception's first line); <c>admin crash-report ID</c> prints one whole. They live in the tree under
/// <c>CrashReports</c>, which only operators may read.
/// </summary>
internal static class CrashReportCommands
{
    private const string NODE = "CrashReports";

    public static async Task<string> ListAsync(TreeClient tree)
    {
        var reports = await tree.Reference(NODE).GetAsync();
        if (!reports.HasChildren)
        {
            return "no crash reports";
        }

        var text = new StringBuilder();
        foreach (var r in reports.Children)
        {
            var exception = r.Child("exception").GetString() ?? string.Empty;
            var firstLine = exception.Split('\n', 2)[0].Trim();
            text.Append(CultureInfo.InvariantCulture, $"{r.Key}  {r.Child("uid").GetString()}  {r.Child("version").GetString()}  {r.Child("scene").GetString()}  {firstLine}\n");
        }

        return text.ToString().TrimEnd('\n');
    }

    public static async Task<string> ShowAsync(TreeClient tree, string id)
    {
        if (!TreeKey.IsValid(id))
        {
            throw new AdminException($"\"{id}\" is not a crash report id");
        }

        var r = await tree.Reference(NODE).Child(id).GetAsync();
        if (!r.Exists)
        {
            throw new AdminException($"no crash report {id}");
        }

        var received = DateTimeOffset.FromUnixTimeMilliseconds(r.Child("receivedAt").GetLong()).ToString("u", CultureInfo.InvariantCulture);
        return $"""
            report    {id}
            from      {r.Child("uid").GetString()}
            received  {received}
            time      {r.Child("time").GetString()}
            version   {r.Child("version").GetString()}
            scene     {r.Child("scene").GetString()}

            {r.Child("exception").GetString()}

            log:
            {r.Child("log").GetString()}
            """;
    }
}
