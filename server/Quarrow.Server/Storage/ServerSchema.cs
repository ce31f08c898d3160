namespace Quarrow.Server.Storage;

/// <summary>Every table of the server, in the order they were introduced. Append new steps; never edit shipped ones.</summary>
public static class ServerSchema
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        .. LevelReportStore.Migrations,
        .. SavedGameStore.Migrations,
        .. EventStore.Migrations,
        .. LevelReportStore.ReportIdMigrations,
        .. SavedGameStore.LinkMigrations,
    ];
}
