using Ludo.Server.AppEvents;

namespace Ludo.Server.OAuth;

/// <summary>Registers the test-mode login provider and the app-event counter with the server's services.</summary>
internal static class StandInServices
{
    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(sp => new StandInLoginProvider(settings.OAuthClock ?? sp.GetService<TimeProvider>() ?? TimeProvider.System));
        services.AddSingleton<OAuthEndpoint>();
        services.AddSingleton<AppEventCounter>();
        services.AddSingleton<AppEventsEndpoint>();
    }
}
