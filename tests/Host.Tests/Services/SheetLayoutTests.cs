using Casino.Sandbox;
using Felt;
using Felt.UI;

namespace Host.Tests.Services;

public sealed class SheetLayoutTests
{
    public static TheoryData<string, int, int> Sheets => new()
    {
        { "Store", 1334, 750 },
        { "Store", 750, 1334 },
        { "Login", 1334, 750 },
        { "Login", 750, 1334 },
        { "Rewarded video", 1334, 750 },
        { "Rewarded video", 750, 1334 },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Every_sheet_fits_the_window_and_its_buttons_lie_on_its_panel(string sheet, int width, int height)
    {
        using var host = new ServiceHost(new SandboxOptions { AdLoadSeconds = 0.2f });
        Screen.SetResolution(width, height, false);
        Open(host, sheet);
        host.Frames(3);

        var root = SceneObject.Find("SandboxSheet " + sheet)!;
        var panel = Bounds((RectTransform)root.transform.Find("Panel")!);
        Assert.True(panel.xMin >= 0 && panel.yMin >= 0 && panel.xMax <= width && panel.yMax <= height, $"the panel {panel} leaves the {width} x {height} window");
        var shade = Bounds((RectTransform)root.transform.Find("Shade")!);
        Assert.Equal((0f, 0f, (float)width, (float)height), (shade.xMin, shade.yMin, shade.xMax, shade.yMax));
        var buttons = root.GetComponentsInChildren<Button>();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var b = Bounds((RectTransform)button.transform);
            Assert.True(b.xMin >= panel.xMin && b.xMax <= panel.xMax && b.yMin >= panel.yMin && b.yMax <= panel.yMax, $"{button.name} {b} lies off the panel {panel}");
        }
    }

    private static void Open(ServiceHost host, string sheet)
    {
        switch (sheet)
        {
            case "Store":
                IAPManager.AddProduct(ProductDef.Create("chips_199").Add("GooglePlay", "com.tamsel.games.casino.199.200000chips"));
                IAPManager.Initialize();
                host.Until(() => IAPManager.Instance!.InitializationStatus == InitializationStatus.InitializedSuccess, "the store");
                IAPManager.Instance!.Purchase("chips_199", "account");
                break;
            case "Login":
                FacebookManager.Instance().InitSDK();
                host.Frames(2);
                FacebookManager.Instance().Login();
                break;
            default:
                var ads = RewardAdManager.AddTo(new SceneObject("Game"));
                ads.InitRewardSDK();
                host.Until(ads.isRewardedVideoAvailable, "a video");
                ads.showRewardedVideo();
                break;
        }
    }

    private static Rect Bounds(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }
}
