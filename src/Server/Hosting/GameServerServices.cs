using System;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Server.Monitoring;
using Server.Operations;
using Server.Storage;
using Server.Wire;

namespace Server.Hosting;

/// <summary>The server's services, each made once by the host: the clock, the envelope, the database and the operations.</summary>
public static class GameServerServices
{
    /// <summary>
    /// Adds them, with the system clock (moved by the options' clock offset) unless a <see cref="TimeProvider"/>
    /// is registered already.
    /// </summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        services.AddSingleton(options);
        services.TryAddSingleton(options.ClockOffset == TimeSpan.Zero ? TimeProvider.System : new OffsetTimeProvider(TimeProvider.System, options.ClockOffset));
        services.AddSingleton(_ => new EnvelopeCipher(options.EnvelopeKey));
        services.AddSingleton<IStore>(provider => (options.Database is string database ? StoreLocation.Postgres(database) : StoreLocation.Sqlite(options.DataDirectory))
            .Open(provider.GetRequiredService<TimeProvider>()));

        services.AddSingleton<IGameOperation, GetUserOperation>();
        services.AddSingleton<IGameOperation, UpdateUserOperation>();
        services.AddSingleton<IGameOperation, UpdateChallengeOperation>();
        services.AddSingleton<IGameOperation, GetTokenConfigOperation>();
        services.AddSingleton<IGameOperation, ActiveSessionOperation>();
        services.AddSingleton<IGameOperation, LeaderboardOperation>();
        services.AddSingleton<IGameOperation, InviteRewardOperation>();
        services.AddSingleton<IGameOperation, AnalyticsOperation>();
        services.AddSingleton<OperationTable>();

        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<GameApi>();
        services.AddSingleton<LoginApi>();
        return services;
    }
}
