using Pebblewing.Online;

namespace Pebblewing.Server.Signing;

/// <summary>
/// One endpoint of the game as the game itself is set up to call it: its path and how its requests are signed (the
/// hash key name and the key pair). Read from the game's own endpoint settings, so a path or key changed there (or
/// through the game's signing-key variables) is changed here too.
/// </summary>
public sealed record EndpointSpec(string Name, string Path, string HashKey, string PublicKey, string PrivateKey)
{
    public bool IsSigned => HashKey.Length > 0;

    public bool HasKeyPair => PublicKey.Length > 0 && PrivateKey.Length > 0;

    public static EndpointSpec Of(string name)
    {
        var service = OnlineSettings.CreateService(name);
        var keys = service.HashCalculator;
        return new EndpointSpec(name, service.Config.ServicePath.TrimStart('/'), service.HashKey, keys.PublicKey, keys.PrivateKey);
    }
}

/// <summary>Every endpoint the game calls on the game server, by the game's own names.</summary>
public sealed class GameEndpoints
{
    public EndpointSpec Login { get; } = EndpointSpec.Of(OnlineSettings.LoginEndpoint);

    public EndpointSpec CreateUser { get; } = EndpointSpec.Of(OnlineSettings.CreateUserEndpoint);

    public EndpointSpec ServerTime { get; } = EndpointSpec.Of(OnlineSettings.ServerTimeEndpoint);

    public EndpointSpec Location { get; } = EndpointSpec.Of(OnlineSettings.LocationEndpoint);

    public EndpointSpec Flights { get; } = EndpointSpec.Of(FlightsFeature.EndpointName);

    public EndpointSpec AppUpdateFlights { get; } = EndpointSpec.Of(TamarackAppUpdateFlightsFeature.EndpointName);

    public EndpointSpec CrossPromoFlights { get; } = EndpointSpec.Of(Pebblewing.Ads.CrossPromoFlights.EndpointName);

    public EndpointSpec Credits { get; } = EndpointSpec.Of(RedeemCreditsManager.EndpointName);

    public EndpointSpec ErrorLog { get; } = EndpointSpec.Of(ErrorLogFeature.EndpointName);

    public EndpointSpec CrashLog { get; } = EndpointSpec.Of(CrashLoggerFeature.EndpointName);

    public EndpointSpec AnalyticsLog { get; } = EndpointSpec.Of(Pebblewing.Analytics.TamarackAnalyticsLogSender.EndpointName);

    public EndpointSpec PushToken { get; } = EndpointSpec.Of(GameServerPushLink.TokenEndpoint);

    public EndpointSpec PushMessages { get; } = EndpointSpec.Of(GameServerPushLink.MessagesEndpoint);

    public EndpointSpec LeaderboardDaily { get; } = EndpointSpec.Of(Pebblewing.Events.LeaderboardFeature.DailyEndpoint);

    public EndpointSpec LeaderboardWeekly { get; } = EndpointSpec.Of(Pebblewing.Events.LeaderboardFeature.WeeklyEndpoint);

    public EndpointSpec LeaderboardAllTime { get; } = EndpointSpec.Of(Pebblewing.Events.LeaderboardFeature.AllTimeEndpoint);

    public EndpointSpec LeaderboardAddScore { get; } = EndpointSpec.Of(Pebblewing.Events.LeaderboardFeature.AddScoreEndpoint);

    public EndpointSpec EventScores { get; } = EndpointSpec.Of(CommunityEventEndpoints.Scores);

    public EndpointSpec EventsAndRewards { get; } = EndpointSpec.Of(CommunityEventEndpoints.EventsAndRewards);

    public EndpointSpec SubmitBracketScore { get; } = EndpointSpec.Of(CommunityEventEndpoints.SubmitScore);

    public EndpointSpec ClaimBracketReward { get; } = EndpointSpec.Of(CommunityEventEndpoints.ClaimReward);
}

/// <summary>The names of the community event leaderboard's endpoints in the game's endpoint settings.</summary>
public static class CommunityEventEndpoints
{
    /// <summary>The rows of the player's bracket (also asked for the player's rank).</summary>
    public const string Scores = "EventScoresByUserId";

    public const string EventsAndRewards = "EventBracketsAndRewards";

    public const string SubmitScore = "SubmitBracketScore";

    public const string ClaimReward = "ClaimBracketReward";
}
