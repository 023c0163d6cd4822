using RailOps.Server;

// Starts the account server on its addresses (by default https://127.0.0.1:5443 with a certificate
// of its own made on the first start); see README for the settings.
var app = AccountServer.Build(args);
app.Lifetime.ApplicationStarted.Register(() =>
{
    foreach (var a in AccountServer.Addresses(app)) Console.WriteLine("account server listening on " + a);
});
app.Run();
