// The baseline for bench/server-load.sh: a bare minimal API answering the promotion server's gate
// (the form read, the fixed answer) and one icon from memory, with nothing else: no database, no
// counting, no checks, no request log.
//   dotnet BareGate.dll --urls=http://127.0.0.1:PORT --icon=FILE.png
var builder = WebApplication.CreateBuilder(args);
// As a new minimal API's appsettings.json has it: the framework's own lines from Warning up only (at
// Information it would write two lines per request).
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var app = builder.Build();
var icon = File.ReadAllBytes(app.Configuration["icon"] ?? throw new ArgumentException("--icon=FILE.png is needed"));

app.MapPost("/cp/cp_manager.php", async (HttpRequest request) =>
{
    var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
    return form["request"] == "AdsStatus" && form["identifier"].Count == 1
        ? Results.Text("Yes", "text/plain; charset=utf-8")
        : Results.BadRequest();
});
app.MapGet("/cp/icons/{name}", (string name) => Results.Bytes(icon, "image/png"));
app.Run();
