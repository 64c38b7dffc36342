using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Sdk;

public sealed class StoreSdkSettings
{
    public List<StoreProductSettings> Products { get; set; } = [];

    /// <summary>
    /// "Purchased", "Cancelled" or "Failed" answers every request by itself after <see cref="AnswerDelaySeconds"/>
    /// of real time, with no dialog (headless runs, tests); null leaves the answer to the purchase dialog.
    /// </summary>
    public string? AutoAnswer { get; set; }

    public double AnswerDelaySeconds { get; set; }
}

public sealed class StoreProductSettings
{
    public string Id { get; set; } = "";
    public bool Consumable { get; set; } = true;
    public string Price { get; set; } = "";
    public string Title { get; set; } = "";
}

/// <summary>
/// The non-consumables the player owns and how often each product sold, in one JSON file written atomically on
/// every sale, so a restart keeps them.
/// </summary>
public sealed class StoreLedger
{
    public const string FileName = "store_ledger.json";
    private const string OwnedKey = "owned";
    private const string SoldKey = "sold";

    private readonly SaveSerializer _file;
    private readonly List<string> _owned;
    private readonly Dictionary<string, int> _sold;

    public StoreLedger(string folder, Logger log)
    {
        _file = new SaveSerializer(folder, log, FileName);
        _owned = _file.Load<List<string>>(OwnedKey, []);
        _sold = _file.Load<Dictionary<string, int>>(SoldKey, []);
    }

    public string FilePath => _file.FilePath;

    public bool Owns(string productId) => _owned.Contains(productId);

    public int SoldCount(string productId) => _sold.GetValueOrDefault(productId);

    public void RecordSale(StoreProduct product)
    {
        _sold[product.Id] = SoldCount(product.Id) + 1;
        if (product.Type == StoreProductType.NonConsumable && !_owned.Contains(product.Id))
        {
            _owned.Add(product.Id);
            _file.Save(OwnedKey, _owned);
        }
        _file.Save(SoldKey, _sold);
    }
}

/// <summary>One purchase waiting for the player's answer in the local purchase dialog.</summary>
public sealed class StorePurchaseRequest
{
    private readonly LocalStoreSdk _store;

    internal StorePurchaseRequest(LocalStoreSdk store, StoreProduct product, Action<StorePurchaseOutcome> onResult)
    {
        _store = store;
        Product = product;
        OnResult = onResult;
    }

    public StoreProduct Product { get; }
    internal Action<StorePurchaseOutcome> OnResult { get; }
    public bool IsAnswered { get; internal set; }

    /// <summary>The dialog's Buy, Cancel or Fail. Only the first answer counts.</summary>
    public void Answer(StorePurchaseResult result) => _store.Answer(this, result);
}

/// <summary>
/// The store on this machine. A request opens the local purchase dialog (through <see cref="PromptRequested"/>)
/// or is answered by the settings' auto answer; the answer reaches the caller on the next frame. The ledger
/// refuses to sell an owned non-consumable twice. Everything asked and answered is journaled.
/// </summary>
public sealed class LocalStoreSdk : IStoreSdk
{
    private readonly GameHost _host;
    private readonly StoreSdkSettings _settings;
    private readonly SdkJournal _journal;
    private readonly List<StoreProduct> _products = [];
    private readonly StorePurchaseResult? _autoAnswer;

    public LocalStoreSdk(GameHost host, StoreSdkSettings settings, SdkJournal journal, StoreLedger ledger)
    {
        _host = host;
        _settings = settings;
        _journal = journal;
        Ledger = ledger;
        foreach (var p in settings.Products)
        {
            if (string.IsNullOrWhiteSpace(p.Id) || GetProduct(p.Id) != null)
            {
                host.Log.Warning($"Store stand-in: catalogue entry '{p.Id}' is empty or repeated; skipped");
                continue;
            }
            _products.Add(new StoreProduct(p.Id, p.Consumable ? StoreProductType.Consumable : StoreProductType.NonConsumable, p.Price, p.Title));
        }
        if (settings.AutoAnswer != null)
        {
            if (Enum.TryParse<StorePurchaseResult>(settings.AutoAnswer, ignoreCase: true, out var answer)) _autoAnswer = answer;
            else host.Log.Warning($"Store stand-in: auto answer '{settings.AutoAnswer}' is not Purchased, Cancelled or Failed; the dialog answers");
        }
    }

    public StoreLedger Ledger { get; }

    /// <summary>Raised when a request needs the player's answer; the purchase dialog listens.</summary>
    public event Action<StorePurchaseRequest>? PromptRequested;

    /// <summary>The request the dialog is answering, if any.</summary>
    public StorePurchaseRequest? Pending { get; private set; }

    public IReadOnlyList<StoreProduct> Products => _products;
    public bool IsPurchasing => Pending != null;

    public StoreProduct? GetProduct(string productId)
    {
        foreach (var p in _products)
            if (p.Id == productId) return p;
        return null;
    }

    public bool IsOwned(string productId) => Ledger.Owns(productId);

    public void Purchase(string productId, Action<StorePurchaseOutcome> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _journal.Write("Purchase", ("product", productId));
        var product = GetProduct(productId);
        if (product == null)
        {
            Deliver(onResult, new StorePurchaseOutcome(StorePurchaseResult.Failed, new StoreProduct(productId, StoreProductType.Consumable, "", ""), "unknown product"));
            return;
        }
        if (Pending != null)
        {
            Deliver(onResult, new StorePurchaseOutcome(StorePurchaseResult.Failed, product, "another purchase is in progress"));
            return;
        }
        if (product.Type == StoreProductType.NonConsumable && Ledger.Owns(product.Id))
        {
            Deliver(onResult, new StorePurchaseOutcome(StorePurchaseResult.Failed, product, "already owned"));
            return;
        }

        var request = Pending = new StorePurchaseRequest(this, product, onResult);
        if (_autoAnswer is { } answer)
        {
            _host.Scheduler.After((float)Math.Max(0.0, _settings.AnswerDelaySeconds), () => request.Answer(answer), realTime: true);
            return;
        }
        if (PromptRequested == null)
        {
            // With nobody to ask, the request must still end, or the caller waits for good.
            request.Answer(StorePurchaseResult.Failed);
            return;
        }
        RaisePrompt(request);
    }

    internal void Answer(StorePurchaseRequest request, StorePurchaseResult result)
    {
        if (request.IsAnswered) return;
        request.IsAnswered = true;
        if (Pending == request) Pending = null;
        if (result == StorePurchaseResult.Purchased) Ledger.RecordSale(request.Product);
        Deliver(request.OnResult, new StorePurchaseOutcome(result, request.Product, result == StorePurchaseResult.Failed ? "the purchase failed" : null));
    }

    private void RaisePrompt(StorePurchaseRequest request)
    {
        foreach (var d in PromptRequested!.GetInvocationList())
        {
            try { ((Action<StorePurchaseRequest>)d)(request); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }

    private void Deliver(Action<StorePurchaseOutcome> onResult, StorePurchaseOutcome outcome)
    {
        _journal.Write("Result", ("product", outcome.Product.Id), ("result", outcome.Result.ToString()), ("reason", outcome.FailureReason));
        _host.Scheduler.NextFrame(() =>
        {
            try { onResult(outcome); }
            catch (Exception e) { _host.Log.Exception(e); }
        });
    }
}
