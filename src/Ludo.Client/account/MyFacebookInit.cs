using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Core.Facebook;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Account;

/// <summary>
/// Connects the game to the Facebook-style SDK: initialises it (or, when it already is, activates the app), stops game
/// time while the login page covers the game, runs the login with read permissions and asks for the profile, whose
/// answer only goes to the log. No game-server sign-in follows from here. It can also fetch and cache the friend list.
/// </summary>
public sealed class MyFacebookInit : Node
{
    public const string InitFailedText = "Failed to Initialize the Facebook SDK";
    public const string CancelText = "User cancel facebook login.";
    public const string UserDetailQuery = "me?fields=id,name,email";
    public const string FriendsQuery = "/me/friends?fields=id,first_name,picture.width(128).height(128)&limit=100";

    public static MyFacebookInit? Inst { get; private set; }

    /// <summary>Cached friend entries, one per object of the Graph answer's "data"; null until the first fetch.</summary>
    public static List<JsonNode?>? Friends { get; private set; }

    /// <summary>Friend pictures (encoded image bytes) by friend id; lives for the whole run.</summary>
    public static Dictionary<string, byte[]> FriendImages { get; private set; } = new();

    private readonly GS _hub;

    // Never filled: a Facebook identity does not become a game-server sign-in.
    public string ID { get; set; } = "";
    /// <summary>The Facebook user's name; the node keeps its own name ("MyFacebookInit") under <see cref="Node.Name"/>.</summary>
    public new string Name { get; set; } = "";
    public string EmailID { get; set; } = "";

    public readonly List<string> perms = new() { "public_profile", "email", "user_friends" };

    public MyFacebookInit(GS hub) : base("MyFacebookInit")
    {
        _hub = hub;
        Inst = this;
        var sdk = hub.Facebook;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(InitCallback, OnHideGame);
    }

    /// <summary>Forgets the class-wide caches: a fresh game (a test, a restart) starts without them.</summary>
    internal static void ResetStatics()
    {
        Friends = null;
        FriendImages = new Dictionary<string, byte[]>();
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void InitCallback()
    {
        if (_hub.Facebook.IsInitialized) _hub.Facebook.ActivateApp();
        else GameLog.Write(InitFailedText);
    }

    /// <summary>Game time stands still while the login page covers the game.</summary>
    public void OnHideGame(bool isGameShown)
    {
        if (_hub.Runtime is { } rt) rt.Time.TimeScale = isGameShown ? 1 : 0;
    }

    public void FacebookLoginCall()
    {
        Preloader.Inst?.EnablePreloader(10, "");
        _hub.Facebook.LogInWithReadPermissions(perms, AuthCallback);
    }

    public void AuthCallback(FacebookLoginResult result)
    {
        if (_hub.Facebook.IsLoggedIn)
        {
            // The loader stays until its own timer ends.
            GetUserDetail();
            return;
        }
        _hub.ShowToastMsg(CancelText, 2);
        Preloader.Inst?.DisablePreloader();
    }

    public void GetUserDetail() => _hub.Facebook.API(UserDetailQuery, UserDetailCallback);

    public void UserDetailCallback(GraphResult result) => GameLog.Write("result=> " + result.RawResult);

    public void GetUserFriend() => _hub.Facebook.API(FriendsQuery, FriendInfoCallback);

    public void FriendInfoCallback(GraphResult result)
    {
        GameLog.Write("hi= " + result.RawResult);
        var data = FacebookSdk.DataList(result);
        if (data is null) return;
        CacheFriends(data);
        GameLog.Write("friendsList= " + new JsonArray(data.Select(e => e?.DeepClone()).ToArray()).ToJsonString());
        foreach (var entry in data) GameLog.Write(entry?.ToJsonString() ?? "null");
    }

    /// <summary>Appends to a cache that holds entries, duplicates included; otherwise the new list becomes the cache.</summary>
    public void CacheFriends(List<JsonNode?> newFriends)
    {
        if (Friends is { Count: > 0 } cached) cached.AddRange(newFriends);
        else Friends = newFriends;
    }
}
