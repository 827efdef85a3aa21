using System.Globalization;
using System.Text.Json;
using Veyra;

namespace Platform.Attribution;

/// <summary>
/// Stand-in of the attribution SDK's purchase connector: configured, built, then observing the store's
/// transactions. Tests raise a validated purchase or a validation error with <see cref="RaiseValidatedPurchase"/>
/// and <see cref="RaisePurchaseError"/>; the listener hears it on the main thread in a later frame, and only
/// once the connector observes transactions with validation callbacks on. Every call is recorded.
/// </summary>
public static class PurchaseConnector
{
    private static readonly object Gate = new();

    private sealed class State : StaticState<State>
    {
        public readonly List<AttributionCall> CallLog = new();
        public PurchaseStore? Store;
        public bool Sandbox;
        public AutoLogPurchaseRevenueOption AutoLog;
        public IPurchaseValidationListener? Listener;
        public bool Built;
        public bool Observing;
    }

    private static State S => State.Current;

    public static bool IsBuilt { get { lock (Gate) return S.Built; } }

    public static bool IsObserving { get { lock (Gate) return S.Observing; } }

    public static bool IsSandbox { get { lock (Gate) return S.Sandbox; } }

    public static AutoLogPurchaseRevenueOption AutoLogPurchaseRevenue { get { lock (Gate) return S.AutoLog; } }

    public static IReadOnlyList<AttributionCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    public static void Init(PurchaseStore store)
    {
        Record("Init", store);
        lock (Gate) S.Store = store;
    }

    public static void SetIsSandbox(bool sandbox)
    {
        Record("SetIsSandbox", sandbox);
        lock (Gate) S.Sandbox = sandbox;
    }

    public static void SetAutoLogPurchaseRevenue(AutoLogPurchaseRevenueOption options)
    {
        Record("SetAutoLogPurchaseRevenue", options);
        lock (Gate) S.AutoLog = options;
    }

    public static void SetPurchaseRevenueValidationListeners(IPurchaseValidationListener? listener)
    {
        Record("SetPurchaseRevenueValidationListeners", listener?.GetType().Name);
        lock (Gate) S.Listener = listener;
    }

    public static void Build()
    {
        Record("Build");
        lock (Gate)
        {
            if (S.Store == null) throw new InvalidOperationException("The purchase connector needs Init(store) before Build.");
            S.Built = true;
        }
    }

    public static void StartObservingTransactions()
    {
        Record("StartObservingTransactions");
        lock (Gate)
        {
            if (!S.Built) throw new InvalidOperationException("The purchase connector must be built before it observes transactions.");
            S.Observing = true;
        }
    }

    /// <summary>A purchase the store reported and the service validated. False when nobody would hear it.</summary>
    public static bool RaiseValidatedPurchase(string productId = "coins_100", double price = 0.99, string currency = "USD")
    {
        var info = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["productId"] = productId,
            ["purchaseToken"] = Guid.NewGuid().ToString("N"),
            ["price"] = price.ToString(CultureInfo.InvariantCulture),
            ["currency"] = currency,
            ["result"] = true,
            ["sandbox"] = IsSandbox,
        });
        return Deliver(l => l.didReceivePurchaseRevenueValidationInfo(info));
    }

    /// <summary>A purchase whose validation failed. False when nobody would hear it.</summary>
    public static bool RaisePurchaseError(string error = "validation failed: invalid purchase token")
        => Deliver(l => l.didReceivePurchaseRevenueError(error));

    public static void Reset()
    {
        lock (Gate) State.Reset();
    }

    private static bool Deliver(Action<IPurchaseValidationListener> call)
    {
        State state;
        IPurchaseValidationListener? listener;
        lock (Gate)
        {
            state = S;
            listener = state.Observing ? state.Listener : null;
        }
        if (listener == null) return false;
        AttributionSdk.After(0, () => ReferenceEquals(S, state), () => call(listener));
        return true;
    }

    private static void Record(string method, params object?[] args)
    {
        lock (Gate) S.CallLog.Add(new AttributionCall(method, args));
    }
}
