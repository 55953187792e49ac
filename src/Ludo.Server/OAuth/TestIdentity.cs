/*
 * Answers profile and friend-list queries with fixed test data as JSON objects. Me and Friends
 * both pass the caller's field list through Fields, which turns it into names with optional
 * picture sizes, then build their objects by looking up each name. Picture supplies the nested
 * picture object for both, with an address made from the base address and the person's id. Nothing
 * here changes after start-up, so calls need no particular order.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ludo.Server.OAuth;

/// <summary>
/// The made-up person the test-mode login provider signs in, and their made-up friends, answered in the Graph API's
/// shape. Pictures come from the server's own avatar pictures.
/// </summary>
public static partial class TestIdentity
{
    public const string UserId = "100000000000001";
    public const string UserName = "Asha Verma";
    public const string FirstName = "Asha";
    public const string Email = "asha.verma@example.com";

    /// <summary>
    /// The position in this array decides a friend's id, so reordering the names gives existing
    /// ids, and their picture addresses, to other people.
    /// </summary>
    private static readonly string[] FriendNames = ["Ravi", "Meera", "Kabir", "Zoya", "Arjun"];

    public static int FriendCount => FriendNames.Length;

    public static string PictureUrl(string baseAddress, string id) => $"{baseAddress}avatars/fb-{id}.png";

    /// <summary>"me?fields=...": the profile with the fields asked for (id and name when none are).</summary>
    public static JsonObject Me(string baseAddress, string? fields)
    {
        var asked = Fields(fields);
        // Applies to null, blank or comma-only input. A list holding only unknown names is not
        // empty, so it yields an empty object instead.
        if (asked.Count == 0) asked = [new Field("id", 0, 0), new Field("name", 0, 0)];
        var me = new JsonObject();
        foreach (var field in asked)
        {
            JsonNode? value = field.Name switch
            {
                "id" => UserId,
                "name" => UserName,
                "first_name" => FirstName,
                "email" => Email,
                "picture" => Picture(baseAddress, UserId, field),
                _ => null,
            };
            // Unknown fields are left out rather than written as null; a field asked for twice is
            // simply set again.
            if (value is not null) me[field.Name] = value;
        }
        return me;
    }

    /// <summary>"me/friends?fields=...&amp;limit=...": the first page of friends.</summary>
    public static JsonObject Friends(string baseAddress, string? fields, int limit)
    {
        var asked = Fields(fields);
        if (asked.Count == 0) asked = [new Field("id", 0, 0), new Field("name", 0, 0)];
        var data = new JsonArray();
        // A zero or negative limit gives an empty list, while total_count below still reports the
        // full number.
        for (int i = 0; i < Math.Min(limit, FriendNames.Length); i++)
        {
            // Ids run from 100000000000011 for Ravi to 100000000000015 for Arjun, clear of UserId.
            var id = (100000000000011L + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var friend = new JsonObject();
            foreach (var field in asked)
            {
                JsonNode? value = field.Name switch
                {
                    "id" => id,
                    "name" => FriendNames[i] + " Test",
                    "first_name" => FriendNames[i],
                    "picture" => Picture(baseAddress, id, field),
                    _ => null,
                };
                if (value is not null) friend[field.Name] = value;
            }
            data.Add(friend);
        }
        return new JsonObject { ["data"] = data, ["summary"] = new JsonObject { ["total_count"] = FriendNames.Length } };
    }

    private static JsonObject Picture(string baseAddress, string id, Field field) => new()
    {
        ["data"] = new JsonObject
        {
            ["height"] = field.Height > 0 ? field.Height : 50,
            ["is_silhouette"] = false,
            ["url"] = PictureUrl(baseAddress, id),
            ["width"] = field.Width > 0 ? field.Width : 50,
        },
    };

    private sealed record Field(string Name, int Width, int Height);

    /// <summary>
    /// Takes one to four digits, so "width(12345)" does not match and that size stays 0.
    /// </summary>
    [GeneratedRegex(@"\.(width|height)\((\d{1,4})\)")]
    private static partial Regex Modifier();

    /// <summary>"id,first_name,picture.width(128).height(128)" as names with their picture sizes (1 to 1024).</summary>
    private static List<Field> Fields(string? fields)
    {
        var list = new List<Field>();
        // Blank entries are dropped before the cap of 20 counts.
        foreach (var part in (fields ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(20))
        {
            int dot = part.IndexOf('.');
            var name = dot < 0 ? part : part[..dot];
            int width = 0, height = 0;
            foreach (Match m in Modifier().Matches(part))
            {
                // Clamping to at least 1 keeps 0 free to mean "not asked", which Picture turns
                // into 50: "picture.width(0).height(2000)" becomes width 1, height 1024.
                int value = Math.Clamp(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 1024);
                if (m.Groups[1].Value == "width") width = value;
                else height = value;
            }
            list.Add(new Field(name, width, height));
        }
        return list;
    }
}
