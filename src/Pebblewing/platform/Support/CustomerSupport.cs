using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The mail composer. A phone hands the draft to its mail app; the desktop writes the draft as "support-mail.eml" in
/// the data folder (any mail program opens it) and, in a window, also opens a mailto: link to the same address with
/// the same subject and text.
/// </summary>
public static class MailPlugin
{
    public const string DraftFileName = "support-mail.eml";

    /// <summary>Writes the draft and opens it; false when the recipient is not one mail address or the draft could not be written.</summary>
    public static bool SendMail(string recipient, string subject, string message)
    {
        Log.Verbose(nameof(MailPlugin), "Sending mail on the desktop.");
        if (!IsMailAddress(recipient))
        {
            Log.Warning(nameof(MailPlugin), "Refused a support mail to \"" + recipient + "\": not one mail address.");
            return false;
        }
        var path = Path.Combine(Application.PersistentDataPath, DraftFileName);
        var draft = new StringBuilder()
            .Append("To: ").Append(recipient).Append("\r\n")
            .Append("Subject: ").Append(OneLine(subject)).Append("\r\n")
            .Append("X-Unsent: 1\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(message.Replace("\n", "\r\n", StringComparison.Ordinal));
        if (!ObjectSerializer.WriteText(path, draft.ToString(), atomic: true))
        {
            Log.Warning(nameof(MailPlugin), "The support mail draft could not be written.");
            return false;
        }
        var link = "mailto:" + recipient + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(message);
        BrowserLink.OpenMail(link);
        return true;
    }

    /// <summary>One plain address ("name@host.domain"): no spaces, separators or extra headers can ride along.</summary>
    public static bool IsMailAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 254)
        {
            return false;
        }
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || !address[(at + 1)..].Contains('.'))
        {
            return false;
        }
        foreach (var c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is ',' or ';' or '?' or '&' or '<' or '>' or '"' or '\'')
            {
                return false;
            }
        }
        return true;
    }

    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ');
}

/// <summary>The support mail: its subject and the device report it carries.</summary>
public static class CustomerSupportUtility
{
    /// <summary>The setting that names the support address; the default is the game's own.</summary>
    public const string SupportAddressVariable = "PEBBLEWING_SUPPORT_EMAIL";
    public const string DefaultSupportAddress = "support@pebblewing.com";

    public static string SupportAddress => Environment.GetEnvironmentVariable(SupportAddressVariable) is { Length: > 0 } set ? set : DefaultSupportAddress;

    public static string Subject => "Pebblewing Desktop Support";

    /// <summary>The device id, the app version, the device, the system and the country, then room for the player's words.</summary>
    public static string Message => string.Format(
        CultureInfo.InvariantCulture,
        "UDID: {0}\nTechnical: {1} / {2} / {3} / {4}\n\n(Please enter your issue here)",
        ApplicationInfo.Udid,
        Application.Version,
        Environment.MachineName + " (" + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture + ")",
        SystemVersion,
        (GameServices.Service<PlayerCountrySource>().Country() ?? string.Empty).ToUpperInvariant());

    /// <summary>The system's description up to its first " /" (all of it when it has none).</summary>
    public static string SystemVersion => SystemVersionOf(System.Runtime.InteropServices.RuntimeInformation.OSDescription);

    public static string SystemVersionOf(string description)
    {
        var cut = description.IndexOf(" /", StringComparison.Ordinal);
        return cut < 0 ? description : description[..cut];
    }

    public static bool ShowEmail() => MailPlugin.SendMail(SupportAddress, Subject, Message);
}

/// <summary>
/// The one customer-support entry point. The support chat needs the maker's native plug-in, which a desktop does not
/// have; rather than open nothing, the desktop always composes the support mail.
/// </summary>
public static class EmailManager
{
    public static bool ShowEmail()
    {
        if (SharedAppConfig.LocalConfig?.EnableFeatures.Carewell ?? true)
        {
            Log.Verbose(nameof(EmailManager), "No support chat on the desktop: composing the support mail instead.");
        }
        return CustomerSupportUtility.ShowEmail();
    }
}
