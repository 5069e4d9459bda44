using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>The signed-in user as the sign-in service reports it.</summary>
public sealed class LocalUser
{
    public bool authenticated { get; internal set; }
    public string id { get; internal set; } = "";
    public string userName { get; internal set; } = "";
    public string email { get; internal set; } = "";
    /// <summary>The account's secret, sent only with the login and creation requests.</summary>
    public string credential { get; internal set; } = "";
}

/// <summary>
/// Our own game-services sign-in: the calls the start-up flow makes (configure with the e-mail
/// request, initialise, authenticate with a callback, read the local user), backed by accounts kept
/// on this computer. The first sign-in creates an account for the desktop user; a player can switch
/// to another saved account or make a new one.
/// </summary>
public static class GameServices
{
    sealed class RunState
    {
        public AccountStore store = new(AccountStore.DefaultPath());
        public bool initialized, requestEmail, debugLog, active, simulateFailure;
        public LocalUser localUser = new();
        public Func<string> defaultDisplayName = () => Environment.UserName;
    }

    // The signed-in account belongs to the game run.
    static readonly RunSlot<RunState> runState = new(() => new RunState());
    static RunState S => runState.Value;
    static AccountStore store { get => S.store; set => S.store = value; }
    static bool initialized { get => S.initialized; set => S.initialized = value; }
    static bool requestEmail { get => S.requestEmail; set => S.requestEmail = value; }

    public static LocalUser localUser { get => S.localUser; private set => S.localUser = value; }
    public static bool DebugLogEnabled { get => S.debugLog; set => S.debugLog = value; }
    public static bool IsActivePlatform { get => S.active; private set => S.active = value; }

    /// <summary>Where accounts are kept; tests point it at a temporary file.</summary>
    public static AccountStore Store
    {
        get => store;
        set { store = value; SignOut(); }
    }

    /// <summary>The display name for a first account; the desktop user's name by default.</summary>
    public static Func<string> DefaultDisplayName { get => S.defaultDisplayName; set => S.defaultDisplayName = value; }

    /// <summary>Makes every sign-in fail (a test of the failure path, or no writable data folder).</summary>
    public static bool SimulateFailure { get => S.simulateFailure; set => S.simulateFailure = value; }

    public static void Configure(bool requestEmailAddress) => requestEmail = requestEmailAddress;
    public static void Initialize() => initialized = true;
    public static void Activate() => IsActivePlatform = true;

    /// <summary>
    /// Signs in the last used account (creating one on first use) and reports the result through
    /// <paramref name="callback"/> on the caller's next step, as a platform service would.
    /// </summary>
    public static void Authenticate(Action<bool> callback)
    {
        bool ok = initialized && !SimulateFailure && TrySignInCurrent();
        callback(ok);
    }

    /// <summary>The saved accounts, for an account picker.</summary>
    public static IReadOnlyList<LocalAccount> Accounts => store.Load().accounts;

    /// <summary>The account the next sign-in uses, or null before the first one on this computer.</summary>
    public static LocalAccount? CurrentAccount
    {
        get
        {
            var (accounts, current) = store.Load();
            return accounts.FirstOrDefault(a => a.Id == current) ?? accounts.FirstOrDefault();
        }
    }

    /// <summary>Switches to a saved account; the next authentication uses it.</summary>
    public static bool UseAccount(string accountId)
    {
        var (accounts, _) = store.Load();
        if (!accounts.Any(a => a.Id == accountId)) return false;
        store.Save(accounts, accountId);
        SignOut();
        return true;
    }

    /// <summary>Makes a new account, makes it current, and signs out, so the next sign-in uses it.</summary>
    public static LocalAccount CreateAccount(string displayName)
    {
        var (accounts, _) = store.Load();
        var acc = AccountStore.Create(displayName);
        accounts.Add(acc);
        store.Save(accounts, acc.Id);
        SignOut();
        return acc;
    }

    public static void SignOut() => localUser = new LocalUser();

    static bool TrySignInCurrent()
    {
        try
        {
            var (accounts, current) = store.Load();
            var acc = accounts.FirstOrDefault(a => a.Id == current) ?? accounts.FirstOrDefault();
            if (acc is null)
            {
                acc = AccountStore.Create(DefaultDisplayName());
                accounts.Add(acc);
                store.Save(accounts, acc.Id);
            }
            else if (acc.Id != current) store.Save(accounts, acc.Id);
            localUser = new LocalUser
            {
                authenticated = true,
                id = acc.Id,
                userName = acc.DisplayName,
                email = requestEmail ? acc.Email : "",
                credential = acc.Credential,
            };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
