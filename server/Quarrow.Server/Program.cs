using Quarrow.Server;

// The game's online server: reports, promotion configuration, house banners and their pictures.
var config = new ConfigurationBuilder().AddCommandLine(args).Build();
var settings = ServerSettings.From(config);
var app = await ServerApp.BuildAsync(settings, args: args);
await app.RunAsync();
