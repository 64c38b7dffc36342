/*
 * Exercises the local store SDK from purchase request to answer, along with the records it leaves
 * on disk. A request either raises a prompt or is settled by the store itself, and the outcome
 * reaches the caller's callback on a later game step, so a test must step the game before it reads
 * a result. The tests share one game host and one temporary folder, where the ledger and the
 * journals live. Building a second store over that folder plays the part of a restart. The last
 * test checks the attribution journal in the same way.
 */
using System.Text.Json;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Sdk;

public sealed class StoreStandInTests : IDisposable
{
    /// <summary>
    /// The store's settings mark this one as non-consumable, so it can be sold once; the gems below
    /// are consumable and can be sold repeatedly.
    /// </summary>
    private const string NoAds = "shop.noads";
    private const string Gems = "shop.gems";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test its own
    /// ledger and journals, and no sale leaks into another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillfen-store-" + Guid.NewGuid().ToString("N"));
    private readonly TestGame _game = new();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that wrote nothing to disk still
        // has to pass through here.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Each call makes a new SDK, journal and ledger over the same folder and host. Only what was
    /// saved to disk links two stores made in one test.
    /// </summary>
    private LocalStoreSdk Store(string? autoAnswer = null) => new(_game.Host,
        new StoreSdkSettings
        {
            AutoAnswer = autoAnswer,
            Products =
            [
                new() { Id = NoAds, Consumable = false, Price = "$2.99" },
                new() { Id = Gems, Consumable = true, Price = "$1.99" },
            ],
        },
        new SdkJournal("store", _game.Host.Log, _dir), new StoreLedger(_dir, _game.Host.Log));

    /// <summary>Asks for <paramref name="id"/>, answers the dialog with <paramref name="answer"/> and returns every answer the caller got.</summary>
    private List<StorePurchaseOutcome> Buy(LocalStoreSdk store, string id, StorePurchaseResult? answer)
    {
        var got = new List<StorePurchaseOutcome>();
        StorePurchaseRequest? prompt = null;
        void OnPrompt(StorePurchaseRequest r) => prompt = r;
        // The handler is attached just around Purchase, so the prompt has to be raised before that
        // call returns; a later one would be missed and left unanswered.
        store.PromptRequested += OnPrompt;
        store.Purchase(id, got.Add);
        store.PromptRequested -= OnPrompt;
        // With a null answer an open prompt would stay open and the list would remain empty, so
        // callers pass null only where they expect the store to refuse by itself.
        if (answer is { } a) prompt?.Answer(a);
        Assert.Empty(got); // never on the frame it was asked
        _game.Step(2);
        return got;
    }

    [Theory]
    [InlineData(StorePurchaseResult.Purchased, 1)]
    [InlineData(StorePurchaseResult.Cancelled, 0)]
    [InlineData(StorePurchaseResult.Failed, 0)]
    public void The_dialogs_answer_reaches_the_caller_once_and_only_a_purchase_is_sold(StorePurchaseResult answer, int sold)
    {
        // Gems are used because a consumable's count reflects this one answer: 1 after Purchased,
        // 0 after Cancelled or Failed.
        var store = Store();
        var got = Buy(store, Gems, answer);

        Assert.Equal(answer, Assert.Single(got).Result);
        Assert.Equal(Gems, got[0].Product.Id);
        Assert.Equal(sold, store.Ledger.SoldCount(Gems));
        Assert.False(store.IsPurchasing);
    }

    [Fact]
    public void An_owned_non_consumable_is_refused_even_after_a_restart_while_a_consumable_sells_again()
    {
        var store = Store();
        Assert.True(Buy(store, NoAds, StorePurchaseResult.Purchased)[0].IsPurchased);
        Assert.True(Buy(store, Gems, StorePurchaseResult.Purchased)[0].IsPurchased);

        // The new store has seen no purchase itself, so the refusal below can only come from the
        // ledger read back from disk.
        var restarted = Store();
        var again = Buy(restarted, NoAds, answer: null);
        Assert.Equal(StorePurchaseResult.Failed, Assert.Single(again).Result);
        Assert.Equal("already owned", again[0].FailureReason);
        Assert.False(restarted.IsPurchasing);
        Assert.Equal(1, restarted.Ledger.SoldCount(NoAds));

        Assert.True(Buy(restarted, Gems, StorePurchaseResult.Purchased)[0].IsPurchased);
        // One sale before the restart and one after it make two, which shows that the count
        // carries over and isn't started afresh.
        Assert.Equal(2, restarted.Ledger.SoldCount(Gems));
    }

    [Fact]
    public void A_cancelled_non_consumable_can_still_be_bought_later()
    {
        var store = Store();
        Buy(store, NoAds, StorePurchaseResult.Cancelled);
        Assert.False(store.IsOwned(NoAds));
        Assert.True(Buy(store, NoAds, StorePurchaseResult.Purchased)[0].IsPurchased);
        Assert.True(store.IsOwned(NoAds));
    }

    [Fact]
    public void Every_request_gets_exactly_one_answer_whatever_happens_to_it()
    {
        var store = Store();
        var first = new List<StorePurchaseOutcome>();
        var second = new List<StorePurchaseOutcome>();
        var unknown = new List<StorePurchaseOutcome>();
        StorePurchaseRequest? prompt = null;
        store.PromptRequested += r => prompt = r;

        // All three requests are made before the game steps. The first holds the dialog open, the
        // second is refused because of it, and the third names a product missing from the
        // settings.
        store.Purchase(Gems, first.Add);
        store.Purchase(NoAds, second.Add); // while the first is open
        store.Purchase("shop.nothing", unknown.Add);
        prompt!.Answer(StorePurchaseResult.Purchased);
        // The first answer settles the request. If this one counted too, the first list would hold
        // two outcomes and Assert.Single would fail.
        prompt.Answer(StorePurchaseResult.Failed); // a double tap on the dialog
        _game.Step(3);

        Assert.Equal(StorePurchaseResult.Purchased, Assert.Single(first).Result);
        Assert.Equal("another purchase is in progress", Assert.Single(second).FailureReason);
        Assert.Equal("unknown product", Assert.Single(unknown).FailureReason);
        Assert.Equal(1, store.Ledger.SoldCount(Gems));
    }

    [Fact]
    public void With_no_dialog_listening_a_request_fails_rather_than_waiting_for_good()
    {
        var store = Store();
        var got = new List<StorePurchaseOutcome>();
        // Nobody subscribes to PromptRequested here, so no answer could ever arrive; the store
        // must fail the request itself and clear IsPurchasing, or later purchases would be
        // blocked.
        store.Purchase(Gems, got.Add);
        _game.Step(2);
        Assert.Equal(StorePurchaseResult.Failed, Assert.Single(got).Result);
        Assert.False(store.IsPurchasing);
    }

    [Fact]
    public void The_auto_answer_buys_without_a_dialog_even_while_the_game_is_paused()
    {
        var store = Store(autoAnswer: "purchased");
        // Pausing stops game time while frames still step, so the automatic answer must not wait
        // on a game-time delay.
        _game.Host.Time.Pause("shop");
        var prompted = false;
        store.PromptRequested += _ => prompted = true;
        var got = new List<StorePurchaseOutcome>();

        store.Purchase(NoAds, got.Add);
        _game.Step(3);

        Assert.False(prompted);
        Assert.True(Assert.Single(got).IsPurchased);
        Assert.True(store.IsOwned(NoAds));
    }

    [Fact]
    public void Requests_and_answers_are_journaled()
    {
        var store = Store();
        Buy(store, Gems, StorePurchaseResult.Cancelled);
        // The journal holds one JSON object per line, so each line is parsed alone; the request
        // must come before its result.
        var lines = File.ReadAllLines(Path.Combine(_dir, "store.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["Purchase", "Result"], lines.Select(l => l.GetProperty("call").GetString()));
        Assert.Equal("Cancelled", lines[1].GetProperty("result").GetString());
    }

    [Fact]
    public void An_attribution_event_keeps_its_values_in_order()
    {
        var sdk = new LocalAttributionSdk(new SdkJournal("attribution", _game.Host.Log, _dir));
        sdk.SendEvent("af_purchase", [new("af_currency", "USD"), new("af_revenue", "2.99"), new("af_quantity", "1")]);

        var line = JsonDocument.Parse(File.ReadAllLines(Path.Combine(_dir, "attribution.jsonl")).Single()).RootElement;
        Assert.Equal("af_purchase", line.GetProperty("name").GetString());
        // EnumerateObject yields properties in document order, so comparing lists checks the order
        // as well as the values.
        var values = line.GetProperty("values").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToList();
        Assert.Equal([("af_currency", "USD"), ("af_revenue", "2.99"), ("af_quantity", "1")], values);
    }
}
