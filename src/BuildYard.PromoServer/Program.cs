using BuildYard.PromoServer;

var app = await PromoServerApp.BuildAsync(args);
await app.RunAsync();
