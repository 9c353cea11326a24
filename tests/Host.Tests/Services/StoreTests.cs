using Casino.Platform;
using Casino.Sandbox;
using Casino.Server.Trust;
using Felt;
using Felt.UI;

namespace Host.Tests.Services;

public sealed class StoreTests
{
    private const string Chips = "chips_199";
    private const string ChipsStoreId = "com.tamsel.games.casino.199.200000chips";
    private const string Account = "account-token-1001";

    public static TheoryData<SandboxAnswer, string> Answers => new()
    {
        { SandboxAnswer.Decline, "OnPurchaseFailed productId=chips_199,reason=PaymentDeclined,transactionId=" },
        { SandboxAnswer.Cancel, "OnPurchaseFailed productId=chips_199,reason=UserCancelled,transactionId=" },
        { SandboxAnswer.Defer, "OnDeferredPurchase productId=chips_199" },
        { SandboxAnswer.Fail, "OnPurchaseFailed productId=chips_199,reason=PurchasingUnavailable,transactionId=" },
    };

    public static TheoryData<string, string, string> Prices => new()
    {
        { "US$1.99", "USD", "USD$1.99" },
        { "1,99 €", "EUR", "EUR€1,99" },
        { "1,99\u00A0€", "EUR", "EUR€1,99" },
        { "R$ 4,99", "BRL", "BRL$4,99" },
        { "¥120", "JPY", "JPY¥120" },
        { "", "USD", "USD" },
    };

    [Fact]
    public void An_approved_purchase_reaches_the_scripts_with_a_receipt_the_server_verifies()
    {
        using var host = Connected(new SandboxOptions { Answer = SandboxAnswer.Approve });
        Assert.Equal(["OnInitialized chips_199=USD$1.99,chips_999=USD$9.99"], host.Reports());

        host.Lua($"bought = CS.IAPManager.Instance:Purchase('{Chips}', '{Account}')");
        Assert.True(IAPManager.IsPurchasing);
        Assert.NotNull(SceneObject.Find("SandboxSheet Store"));
        host.Until(() => host.Reports().Count == 2, "the purchase");

        var success = host.Reports()[1];
        Assert.StartsWith("OnPurchaseSuccess dataSignature=", success, StringComparison.Ordinal);
        Assert.Contains(",productId=chips_199,purchaseData={", success, StringComparison.Ordinal);
        Assert.Contains(",store=GooglePlay,transactionId=SBX.", success, StringComparison.Ordinal);
        Assert.False(IAPManager.IsPurchasing);
        Assert.Null(SceneObject.Find("SandboxSheet Store"));

        var (data, signature) = ReceiptOf(host);
        using var key = TrustKey.FromPublicKey(host.Services.Store.PublicKey);
        var verified = new PurchaseReceiptVerifier(key, Catalogue()).Verify(data, signature, Account);
        Assert.True(verified.IsValid, verified.ToString());
        Assert.Equal((ChipsStoreId, 200000L), (verified.Value!.Product.ProductId, verified.Value.Chips));
        Assert.Contains(verified.Value.TransactionId, success, StringComparison.Ordinal);
        Assert.Equal(TrustFailure.WrongAccount, new PurchaseReceiptVerifier(key, Catalogue()).Verify(data, signature, "account-token-2002").Failure);

        // Receipts are credentials: no log line carries one.
        Assert.DoesNotContain(host.Sandbox.AllLines(), l => l.Contains(signature, StringComparison.Ordinal) || l.Contains(verified.Value.TransactionId + "\",", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_other_answer_of_the_sheet_reaches_the_scripts_as_the_store_reports_it(SandboxAnswer answer, string report)
    {
        using var host = Connected(new SandboxOptions { Answer = answer });
        host.Lua($"CS.IAPManager.Instance:Purchase('{Chips}', '{Account}')");
        host.Until(() => host.Reports().Count == 2, "the answer");

        Assert.Equal(report, host.Reports()[1]);
        Assert.Equal(answer == SandboxAnswer.Defer, IAPManager.IsPurchasing);
        Assert.Equal(answer == SandboxAnswer.Defer ? 1 : 0, host.Services.Store.PendingPurchases.Count);
    }

    [Theory]
    [InlineData("Buy", "OnPurchaseSuccess")]
    [InlineData("Cancel", "OnPurchaseFailed productId=chips_199,reason=UserCancelled,transactionId=")]
    public void A_person_answers_on_the_sheet_drawn_above_every_window(string button, string report)
    {
        using var host = Connected(SandboxOptions.Default);
        IAPManager.Instance!.Purchase(Chips, Account);
        host.Frames(20);
        var sheet = SceneObject.Find("SandboxSheet Store");
        Assert.NotNull(sheet);
        Assert.Equal(Sheet.SortingOrder, sheet!.GetComponent<Canvas>()!.sortingOrder);
        Assert.Single(host.Reports());

        host.Click("Store", button);

        Assert.StartsWith(report, host.Reports()[1], StringComparison.Ordinal);
        Assert.Null(SceneObject.Find("SandboxSheet Store"));
    }

    [Fact]
    public void An_unfinished_purchase_is_delivered_again_after_a_restart_until_it_is_finished()
    {
        var host = Connected(new SandboxOptions { Answer = SandboxAnswer.Approve });
        try
        {
            host.Lua($"CS.IAPManager.Instance:Purchase('{Chips}', '{Account}')");
            host.Until(() => host.Reports().Count == 2, "the purchase");
            var first = host.Reports()[1];

            host = Reconnect(host);
            Assert.Equal(["OnInitialized chips_199=USD$1.99,chips_999=USD$9.99", first], host.Reports());

            // The game finishes the transaction once its server has answered; the store then forgets it.
            host.Lua($"CS.IAPManager.Instance:FinishTransaction('{Chips}')");
            Assert.Empty(host.Services.Store.PendingPurchases);
            host = Reconnect(host);
            Assert.Equal(["OnInitialized chips_199=USD$1.99,chips_999=USD$9.99"], host.Reports());
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void A_deferred_purchase_stays_silent_at_initialisation_and_is_reported_once_paid()
    {
        var host = Connected(new SandboxOptions { Answer = SandboxAnswer.Defer });
        try
        {
            host.Lua($"CS.IAPManager.Instance:Purchase('{Chips}', '{Account}')");
            host.Until(() => host.Reports().Count == 2, "the deferral");

            host = Reconnect(host);
            Assert.Single(host.Reports());
            Assert.Equal(1, host.Sandbox.Count("Processing Purchase: " + Chips));

            host.Services.Store.CompleteDeferredPurchases();
            host.Until(() => host.Reports().Count == 2, "the payment");
            Assert.StartsWith("OnPurchaseSuccess", host.Reports()[1], StringComparison.Ordinal);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void A_product_the_store_does_not_offer_fails_at_once_with_an_empty_transaction()
    {
        using var host = new ServiceHost();
        AddProducts();
        Assert.False(IAPManager.Initialize().Purchase(Chips, Account));
        host.Until(() => host.Reports().Count == 2, "the connection");
        Assert.False(IAPManager.Instance!.Purchase("chips_missing", Account));
        Assert.False(IAPManager.IsPurchasing);

        Assert.Equal("OnPurchaseFailed productId=chips_199,reason=Purchase Null Product,transactionId=", host.Reports()[0]);
        Assert.Equal("OnPurchaseFailed productId=chips_missing,reason=Purchase Null Product,transactionId=", host.Reports()[2]);
        Assert.Equal(2, host.Sandbox.Count("Purchase Null Product:"));
    }

    [Fact]
    public void A_second_initialisation_returns_the_same_manager_and_renew_starts_over()
    {
        using var host = Connected(SandboxOptions.Default);
        var manager = IAPManager.Instance;
        Assert.Same(manager, IAPManager.Initialize(false));
        host.Frames(5);
        Assert.Single(host.Reports());

        var renewed = IAPManager.Initialize(true);
        Assert.NotSame(manager, renewed);
        host.Until(() => host.Reports().Count == 2, "the new connection");
        Assert.Equal(InitializationStatus.InitializedSuccess, renewed.InitializationStatus);
    }

    [Fact]
    public void Without_the_catalogue_no_products_are_available_and_only_the_status_and_log_say_so()
    {
        using var host = new ServiceHost();
        File.Delete(host.Services.Store.CatalogueFile);
        AddProducts();
        var manager = IAPManager.Initialize();
        Assert.Equal(InitializationStatus.NotInitialized, manager.InitializationStatus);
        host.Frames(3);

        Assert.Equal(InitializationStatus.NoProductsAvailable, manager.InitializationStatus);
        Assert.Empty(host.Reports());
        Assert.Contains(host.Sandbox.Errors, l => l.Contains("No products available for purchase! check your IAPSettings.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_store_purchasing_is_unavailable_and_the_log_says_so_once()
    {
        using var host = new ServiceHost();
        PlatformServices.Store = null;
        IAPManager.Initialize(true);
        IAPManager.Initialize(true);
        Assert.Equal(InitializationStatus.PurchasingUnavailable, IAPManager.Instance!.InitializationStatus);
        Assert.Equal(2, host.Sandbox.Errors.Count(l => l.Contains("]PurchasingUnavailable", StringComparison.Ordinal)));
        Assert.Equal(1, host.Sandbox.Count("No store is installed"));
    }

    [Fact]
    public void Without_the_scripts_table_reports_are_skipped()
    {
        using var host = new ServiceHost(new SandboxOptions { Answer = SandboxAnswer.Cancel }, tables: false);
        AddProducts();
        var manager = IAPManager.Initialize();
        Assert.Null(manager.iIAPMng);
        host.Frames(3);
        host.Lua("CS.IAPManager.Instance.OnPurchaseFailed:Add(function(product, reason) Failed = product.Id .. ' ' .. tostring(reason == CS.PurchaseFailureReason.UserCancelled) end)");
        Assert.True(manager.Purchase(Chips, Account));
        host.Frames(10);
        Assert.Equal("chips_199 true", host.Lua("return Failed"));
    }

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_price_text_has_its_symbol_in_front_and_the_currency_code_before_it(string localized, string currency, string expected) =>
        Assert.Equal(expected, StoreListener.PriceText(localized, currency));

    [Fact]
    public void The_attribution_event_of_a_purchase_carries_its_price_and_product()
    {
        using var host = new ServiceHost();
        AddProducts();
        IAPManager.Initialize().SendAFEvent("1.99", ChipsStoreId);
        var sent = host.Services.Attribution.ReadEvents().Single();
        Assert.Equal("af_purchase", sent.EventName);
        Assert.Equal(
            ["af_revenue=1.99", "af_price=1.99", "af_content_type=" + ChipsStoreId, "af_currency=USD", "af_quantity=1"],
            sent.Values.Select(v => v.Key + "=" + v.Value));
    }

    private static ServiceHost Connected(SandboxOptions options)
    {
        var host = new ServiceHost(options);
        AddProducts();
        host.Lua("CS.IAPManager.Initialize(false)");
        host.Until(() => host.Reports().Count == 1, "the store connection");
        return host;
    }

    private static ServiceHost Reconnect(ServiceHost host)
    {
        var next = host.Restart();
        AddProducts();
        IAPManager.Initialize();
        next.Frames(3);
        return next;
    }

    private static void AddProducts()
    {
        IAPManager.AddProduct(ProductDef.Create(Chips).Add("GooglePlay", ChipsStoreId));
        IAPManager.AddProduct("chips_999", ProductDef.Create("chips_999", 0).Add("GooglePlay", "com.tamsel.games.casino.999.2000000chips"));
        IAPManager.AddProduct(ProductDef.Create("not_sold").Add("GooglePlay", "com.tamsel.games.casino.nothing"));
    }

    private static (string Data, string Signature) ReceiptOf(ServiceHost host)
    {
        // What the scripts received and would send to their server, as it reached them.
        var data = (string)host.Lua("return Last.OnPurchaseSuccess.purchaseData")!;
        var signature = (string)host.Lua("return Last.OnPurchaseSuccess.dataSignature")!;
        var kept = host.Services.Store.PendingPurchases.Single();
        Assert.Equal((kept.PurchaseData, kept.Signature), (data, signature));
        return (data, signature);
    }

    private static StoreCatalogue Catalogue() => StoreCatalogue.Parse(File.ReadAllText(Path.Combine(Content.PackedGame.ContentFolder(), "resources", "Sandbox", "StoreCatalogue.json")));
}
