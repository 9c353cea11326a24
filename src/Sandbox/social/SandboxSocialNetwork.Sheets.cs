using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>The social network's sheets: the login with its test profiles, the share and the invitation.</summary>
public sealed partial class SandboxSocialNetwork
{
    private const float RowHeight = 84;

    private Sheet LoginSheet(List<string> permissions, Action<SocialResult?> completion)
    {
        var profiles = Fixture.Profiles.Take(4).ToList();
        var height = 230 + (RowHeight * profiles.Count);
        var sheet = new Sheet("Login", _art, new Vector2(580, height));
        sheet.Label("Heading", "Log in with Facebook", 24, 44, 32, Palette.LightText, FontStyle.Bold);
        sheet.Label("Note", "Sandbox: pick a test profile to log in to " + (Fixture.AppName.Length > 0 ? Fixture.AppName : "the game") + ".", 72, 30, 18, Palette.MutedText);
        var top = (height / 2) - 145;
        for (var i = 0; i < profiles.Count; i++)
        {
            var profile = profiles[i];
            var y = top - (i * RowHeight);
            sheet.Button("Profile " + i, "      " + profile.Name, new Vector2(0, y), new Vector2(460, 68), primary: i == 0, () =>
            {
                Close(sheet);
                LogIn(profile, permissions, completion);
            });
            sheet.Picture("Picture " + i, Felt.Resources.Load<Sprite>("Sandbox/Profiles/" + profile.Id), new Vector2(-190, y), new Vector2(56, 56));
        }

        sheet.Button("Cancel", "Cancel", new Vector2(0, (-height / 2) + 48), new Vector2(220, 50), primary: false, () =>
        {
            Close(sheet);
            completion(new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
        });
        return sheet;
    }

    private Sheet ShareSheet(string url, Action<SocialResult?> completion)
    {
        var sheet = new Sheet("Share", _art, new Vector2(580, 330));
        sheet.Label("Heading", "Share on Facebook", 24, 44, 32, Palette.LightText, FontStyle.Bold);
        sheet.Label("Who", CurrentAccessToken is { } token ? "Posting as " + (Fixture.Profiles.FirstOrDefault(p => p.Id == token.UserId)?.Name ?? token.UserId) : "Posting as a guest", 76, 30, 20, Palette.MutedText);
        sheet.Label("Link", url, 112, 60, 20, Palette.Cream);
        sheet.Button("Post", "Post", new Vector2(-120, -110), new Vector2(200, 60), primary: true, () =>
        {
            Close(sheet);
            Share(url, completion);
        });
        sheet.Button("Cancel", "Cancel", new Vector2(120, -110), new Vector2(200, 60), primary: false, () =>
        {
            Close(sheet);
            completion(new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
        });
        return sheet;
    }

    private Sheet InviteSheet(SocialAppRequest request, List<SocialFriend> recipients, Action<SocialResult?> completion)
    {
        var sheet = new Sheet("Invite", _art, new Vector2(580, 380));
        sheet.Label("Heading", request.Title.Length > 0 ? request.Title : "Invite friends", 24, 44, 30, Palette.LightText, FontStyle.Bold);
        sheet.Label("Message", request.Message, 72, 56, 20, Palette.Cream);
        var names = recipients.Count == 0 ? "No friends to invite." : "To: " + string.Join(", ", recipients.Take(5).Select(f => f.Name)) + (recipients.Count > 5 ? $" and {recipients.Count - 5} more" : "");
        sheet.Label("To", names, 132, 60, 20, Palette.MutedText);
        sheet.Button("Send", "Send", new Vector2(-120, -130), new Vector2(200, 60), primary: true, () =>
        {
            Close(sheet);
            Invite(request, recipients, completion);
        });
        sheet.Button("Cancel", "Cancel", new Vector2(120, -130), new Vector2(200, 60), primary: false, () =>
        {
            Close(sheet);
            completion(new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
        });
        return sheet;
    }
}
