using System.Diagnostics.CodeAnalysis;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>The signed-in user of a connection, as request handlers see it.</summary>
public sealed record SignedInUser(string AccountId, string UserId, string UserName);

/// <summary>Why a connection was signed out.</summary>
public enum SignOutReason
{
    /// <summary>The client asked ("appLogout").</summary>
    Logout,

    /// <summary>The same user signed in on another connection.</summary>
    SignedInElsewhere,

    /// <summary>The connection signed in as someone else, or a sign-in on it failed.</summary>
    Replaced,

    /// <summary>The connection closed.</summary>
    ConnectionClosed,

    /// <summary>The user's password was changed on another connection.</summary>
    PasswordChanged,
}

/// <summary>A connection was signed out.</summary>
public sealed class SignedOutEventArgs(string connectionId, SignedInUser user, SignOutReason reason, IClientSession? session = null) : EventArgs
{
    public string ConnectionId { get; } = connectionId;
    /// <summary>The connection that was signed out.</summary>
    public IClientSession? Session { get; } = session;
    public SignedInUser User { get; } = user;
    public SignOutReason Reason { get; } = reason;
}

/// <summary>
/// Which user each connection is signed in as: a connection has at most one user, and a user at most
/// one connection (signing in again elsewhere signs the older connection out; it stays open). A
/// connection that closes is signed out. Safe to use from any thread.
/// </summary>
public sealed class SignInRegistry
{
    private const string HookedKey = "accounts.closedHooked";

    private readonly object _gate = new();
    private readonly Dictionary<string, (IClientSession Session, SignedInUser User)> _byConnection = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IClientSession> _byAccount = new(StringComparer.Ordinal);

    /// <summary>Message of the refusal given to requests that need a signed-in user.</summary>
    public const string NotSignedInMessage = "Please sign in first.";

    /// <summary>Raised after a connection has been signed out (outside the registry's lock).</summary>
    public event EventHandler<SignedOutEventArgs>? SignedOut;

    /// <summary>The number of signed-in connections.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _byConnection.Count;
        }
    }

    /// <summary>The signed-in connections with their users, at this moment.</summary>
    public IReadOnlyList<(IClientSession Session, SignedInUser User)> Snapshot()
    {
        lock (_gate) return _byConnection.Values.ToArray();
    }

    /// <summary>The user the connection is signed in as, if any.</summary>
    public bool TryGetUser(IClientSession session, [NotNullWhen(true)] out SignedInUser? user)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (_gate)
        {
            if (_byConnection.TryGetValue(session.Id, out var entry) && ReferenceEquals(entry.Session, session))
            {
                user = entry.User;
                return true;
            }
        }
        user = null;
        return false;
    }

    /// <summary>The connection the account is signed in on, if any.</summary>
    public bool TryGetSession(string accountId, [NotNullWhen(true)] out IClientSession? session)
    {
        lock (_gate) return _byAccount.TryGetValue(accountId, out session);
    }

    /// <summary>The signed-in user of the request's connection; when there is none, answers the request
    /// with an error ("Please sign in first.") and returns null.</summary>
    public SignedInUser? RequireUser(RequestContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (TryGetUser(context.Session, out var user)) return user;
        context.RespondError(NotSignedInMessage);
        return null;
    }

    /// <summary>Signs <paramref name="session"/> in as <paramref name="user"/>. Returns the older
    /// connection the same user was signed in on (now signed out), or null.</summary>
    public IClientSession? SignIn(IClientSession session, SignedInUser user)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(user);
        HookClose(session);
        var signedOut = new List<SignedOutEventArgs>(2);
        IClientSession? displaced = null;
        lock (_gate)
        {
            if (_byConnection.TryGetValue(session.Id, out var current))
            {
                _byConnection.Remove(session.Id);
                if (_byAccount.TryGetValue(current.User.AccountId, out var s) && ReferenceEquals(s, session))
                    _byAccount.Remove(current.User.AccountId);
                if (current.User.AccountId != user.AccountId)
                    signedOut.Add(new SignedOutEventArgs(session.Id, current.User, SignOutReason.Replaced, session));
            }
            if (_byAccount.TryGetValue(user.AccountId, out var older) && !ReferenceEquals(older, session))
            {
                if (_byConnection.Remove(older.Id, out var olderEntry))
                    signedOut.Add(new SignedOutEventArgs(older.Id, olderEntry.User, SignOutReason.SignedInElsewhere, older));
                displaced = older;
            }
            _byConnection[session.Id] = (session, user);
            _byAccount[user.AccountId] = session;
        }
        Raise(signedOut);
        // A connection that closed while it was signing in must not stay signed in.
        if (!session.IsOpen) SignOut(session, SignOutReason.ConnectionClosed);
        return displaced;
    }

    /// <summary>Signs the connection out; false when it was not signed in.</summary>
    public bool SignOut(IClientSession session, SignOutReason reason = SignOutReason.Logout)
    {
        ArgumentNullException.ThrowIfNull(session);
        SignedInUser user;
        lock (_gate)
        {
            if (!_byConnection.TryGetValue(session.Id, out var entry) || !ReferenceEquals(entry.Session, session)) return false;
            _byConnection.Remove(session.Id);
            if (_byAccount.TryGetValue(entry.User.AccountId, out var s) && ReferenceEquals(s, session))
                _byAccount.Remove(entry.User.AccountId);
            user = entry.User;
        }
        Raise([new SignedOutEventArgs(session.Id, user, reason, session)]);
        return true;
    }

    private void HookClose(IClientSession session)
    {
        if (session.Items.TryAdd(HookedKey, true))
            session.Closed += (_, _) => SignOut(session, SignOutReason.ConnectionClosed);
    }

    private void Raise(IEnumerable<SignedOutEventArgs> events)
    {
        foreach (var e in events)
        {
            try
            {
                SignedOut?.Invoke(this, e);
            }
            catch (Exception)
            {
                // An observer's fault must not undo the sign-out.
            }
        }
    }
}
