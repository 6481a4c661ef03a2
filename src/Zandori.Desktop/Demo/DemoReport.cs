using Zandori.Backend.Coins;
using Zandori.Backend.Hosting;

namespace Zandori.Desktop.Demo;

/// <summary>What a failed demo prints so the cause is visible: the server's refusal counters, its last refusals and where the logs are kept.</summary>
internal static class DemoReport
{
    private const int SHOWN_REFUSALS = 20;

    public static void PrintRefusals(ZandoriServer server, DemoServerLog serverLog, DemoClientLog clientLog, string data)
    {
        var metrics = server.Functions.Metrics;
        Console.WriteLine($"servidor: {metrics.Get(CoinTransactionFunction.HONOURED_METRIC)} transacciones aceptadas, "
            + $"{metrics.Get(CoinTransactionFunction.REFUSED_METRIC)} rechazadas, {metrics.Get("claims_refused")} buenas rechazadas, "
            + $"{metrics.Get("function_failures")} fallos de funciones; {serverLog.RefusalCount} rechazos en el registro, {serverLog.Denials} escrituras denegadas, {clientLog.Errors} errores de clientes");
        foreach (var line in serverLog.Refusals.TakeLast(SHOWN_REFUSALS))
        {
            Console.WriteLine("  " + line);
        }

        Console.WriteLine($"registros guardados en {data} (server.log, clients.log)");
    }
}
