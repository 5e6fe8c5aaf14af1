/*
 * Declares the server's log messages as partial methods whose bodies the logging source generator
 * writes from the attributes. Placeholders such as {Slug} are matched to parameters by name,
 * ignoring case, so renaming one side means renaming the other. The logger passed in decides the
 * category a line appears under, and event ids must stay distinct within the class.
 */
using Microsoft.Extensions.Logging;

namespace Korvaline.Server;

internal static partial class Log
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Gate query for {Slug} answered \"{Answer}\"")]
    public static partial void GateAnswered(ILogger logger, string slug, string answer);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Gate query for {Slug} rejected ({Status}): {Reason}")]
    public static partial void GateRejected(ILogger logger, string slug, int status, string reason);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Counter hit for {Slug} from game \"{GameName}\"; {Total} hits in all")]
    public static partial void HitRecorded(ILogger logger, string slug, string gameName, long total);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Counter request rejected ({Status}): {Reason}")]
    public static partial void HitRejected(ILogger logger, int status, string reason);

    /// <summary>
    /// The exception has no placeholder because the generator hands it to the logger as the entry's
    /// exception, leaving the message text constant.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Error, Message = "Hit counter database failed")]
    public static partial void DatabaseFailed(ILogger logger, Exception error);

    [LoggerMessage(EventId = 6, Level = LogLevel.Warning, Message = "Configuration: {Problem}")]
    public static partial void ConfigurationProblem(ILogger logger, string problem);

    /// <summary>
    /// The notice is the whole message; start-up repairs are collected in a list and logged here
    /// once the server listens, later ones arrive through HitStore.Notice.
    /// </summary>
    [LoggerMessage(EventId = 8, Level = LogLevel.Warning, Message = "{Notice}")]
    public static partial void CounterFileRepaired(ILogger logger, string notice);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Korvaline server listening on {BaseAddress}, hit counter in {DatabasePath}")]
    public static partial void Started(ILogger logger, Uri baseAddress, string databasePath);
}
