/*
 * Runs the game headless over a caller's folder and returns what happened as data, so that the
 * tools can judge it. Run listens to the log, boots the game, steps frames until a stop condition
 * or the frame budget, then quits; an exception on the way comes back in the result instead of
 * being thrown. A caller that must keep its folder as it was runs over one from CopyToTemp and
 * ends with DeleteQuietly. The log and the game's registry are reached through static members, so
 * runs belong one after another.
 */
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game;
using Meowtain.Game.core;

namespace Meowtain.Tools;

/// <summary>What one headless boot of the game over a data folder showed.</summary>
internal sealed record BootResult(bool ReachedTitle, float BestHeight, Exception? Crash, IReadOnlyList<LogEntry> Log);

/// <summary>Boots the real game headless over a data folder for some frames, with its log captured (and, when given, a content server to download from).</summary>
internal static class GameBoot
{
    public static BootResult Run(string dataFolder, int frames, int seed, bool stopAtTitle = false, Action<EngineHost, HeadlessBackend>? everyFrame = null, Func<bool>? done = null, bool developer = false, ContentServer.ContentServer? server = null)
    {
        var log = new List<LogEntry>();
        void Sink(LogEntry e)
        {
            // List.Add does not allow concurrent calls, so the lock keeps the list sound if
            // entries come from several threads.
            lock (log)
            {
                log.Add(e);
            }
        }

        Log.AddSink(Sink);
        var reached = false;
        // NaN stands for "title not reached", which a best height of 0 could not show; comparisons
        // with it are false, so look at ReachedTitle first.
        var best = float.NaN;
        Exception? crash = null;
        try
        {
            // Disposal runs in reverse, the host before its backend, and also after an exception.
            using var backend = new HeadlessBackend(MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight);
            using var host = new EngineHost(backend, new HostOptions { DataFolder = dataFolder, Seed = seed });
            MeowtainGame.Boot(host, new GameOptions
            {
                Seed = seed,
                DeveloperMode = developer,
                ContentRoots = server is null ? null : [server.Root],
                ContentCertificate = server?.Certificate,
            });
            var afterTitle = 0;
            for (var i = 0; i < frames; i++)
            {
                everyFrame?.Invoke(host, backend);
                if (!host.RunFrame())
                {
                    break;
                }

                if (!reached && Main.Registry.GameManager?.m_State == cGameManager.eState.TITLE_SCREEN)
                {
                    reached = true;
                    // Read only on the first frame that shows the title, so later play does not
                    // change the result.
                    best = Main.SaveDataPlayer.m_HighScore;
                }

                // The frame that reaches the title already counts as 1, so the loop ends five
                // frames after it.
                if ((stopAtTitle && reached && ++afterTitle > 5) || (done?.Invoke() ?? false))
                {
                    break;
                }
            }

            host.Quit();
            // Loops over a snapshot, because unloading a scene may change the collection.
            foreach (var scene in host.Scenes.Scenes.ToArray())
            {
                host.Scenes.UnloadScene(scene);
            }
        }
        catch (Exception ex)
        {
            crash = ex;
        }
        finally
        {
            Log.RemoveSink(Sink);
        }

        return new BootResult(reached, best, crash, log);
    }

    /// <summary>A fresh copy of a folder's top-level files in a new temporary folder.</summary>
    public static string CopyToTemp(string from, string tag)
    {
        var to = Path.Combine(Path.GetTempPath(), "meowtain-tools", tag + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        return to;
    }

    public static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
