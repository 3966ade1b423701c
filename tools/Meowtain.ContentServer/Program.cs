/*
 * Takes one folder argument, starts a content server on it, and keeps the process alive until a
 * signal arrives. While it runs, the server's certificate lies in a temporary PEM file that the
 * printed game options name. A signal only cancels a token; Main then wakes, deletes the file and
 * disposes the server, in that order.
 */
namespace Meowtain.ContentServer;

/// <summary>Serves a folder until Ctrl+C (or SIGTERM, SIGHUP) and prints the options that point a game at it.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Anything starting with a dash, such as "--help", gets the usage text and exit code 2; a
        // folder that cannot be served gives 3 below.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("Usage: Meowtain.ContentServer DIR   (serves DIR over https on 127.0.0.1 until Ctrl+C, SIGTERM or SIGHUP)");
            return 2;
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(args[0]).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException)
        {
            Console.Error.WriteLine("content server: " + ex.Message);
            return 3;
        }

        await using (server.ConfigureAwait(false))
        {
            // The port in the name keeps servers running side by side from overwriting each
            // other's certificate.
            var ca = Path.Combine(Path.GetTempPath(), "meowtain-content-" + server.Port + ".pem");
            await File.WriteAllTextAsync(ca, server.CertificatePem).ConfigureAwait(false);
            server.Logged = r => Console.WriteLine(r.Status + " " + Meowtain.Engine.Diagnostics.Log.Escape(r.Method + " " + r.Path + r.Query));
            Console.WriteLine("Serving " + server.Folder + " at https://" + server.Root + "/");
            Console.WriteLine("Run the game with: --content-root " + server.Root + " --content-ca " + ca);
            using var stop = new CancellationTokenSource();
            void Stop(System.Runtime.InteropServices.PosixSignalContext context)
            {
                // Without this the runtime would go on to end the process, and the cleanup below
                // would not run.
                context.Cancel = true;
                stop.Cancel();
            }

            // Declared after the token source, so the registrations are disposed before it.
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
            using var hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, Stop);
            try
            {
                // Cancellation is the expected way out of this endless wait, hence the empty
                // catch.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            File.Delete(ca);
        }

        return 0;
    }
}
