/*
 * Turns the argument array into a HostOptions, or into an exit code when the program should stop.
 * Parse declares the options and attaches validators or custom parsers where the text needs
 * checking; these report bad input through AddError. If any error was collected, it prints them
 * and returns the usage code. Otherwise it invokes the result, which runs either the root action
 * that builds the options or the library's help. The input script and the service settings are
 * loaded by their validators and reach the action through captured locals.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Engine;
using Platform.Settings;

namespace App;

/// <summary>The gamehost command line.</summary>
public static class HostCommandLine
{
    /// <summary>Exit code for bad options or an unusable data folder.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// These names are matched without regard to case and then given to Enum.Parse, so each one
    /// must also be a member of Verbosity.
    /// </summary>
    private static readonly string[] Levels = ["trace", "info", "warning", "error"];

    // The networks a posed phone may report (--device network=...).
    private static readonly Dictionary<string, NetworkReachability> Networks = new(StringComparer.Ordinal)
    {
        ["none"] = NetworkReachability.NotReachable,
        ["wifi"] = NetworkReachability.ReachableViaLocalAreaNetwork,
        ["carrier"] = NetworkReachability.ReachableViaCarrierDataNetwork,
    };

    /// <summary>Parses <paramref name="args"/>; returns the options, or null with the exit code when the program should stop now (help shown, or an error printed).</summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for saved data, preferences, logs and screenshots",
            HelpName = "path",
            DefaultValueFactory = _ => HostOptions.DefaultDataDir(),
        };
        var streaming = new Option<string>("--streaming-assets")
        {
            Description = "Folder of the shipped content package",
            HelpName = "path",
            DefaultValueFactory = _ => HostOptions.DefaultStreamingAssets(),
        };
        var headless = new Option<bool>("--headless") { Description = "Render in a hidden window (for tests and CI under Xvfb)" };
        // There is no default factory, so an absent option reads as 0. The parser refuses 0 as
        // input, which lets GameHost take 0 as "no frame count was given".
        var frames = new Option<int>("--frames")
        {
            Description = "Run this many frames, then exit",
            HelpName = "N",
            CustomParser = r =>
            {
                // Anything but exactly one token becomes empty text, which the number check below
                // refuses.
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, out int n) && n >= 1) return n;
                r.AddError($"--frames must be a whole number of at least 1 (got '{text}').");
                return 0;
            },
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of the last frame drawn to this path when the run ends",
            HelpName = "path",
        };
        // Checked now, not when the run ends: a whole session is not spent on a picture that cannot be written.
        screenshot.Validators.Add(r =>
        {
            // The option has no default, so this validator does not run when it is left out; empty
            // text here was really typed.
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text))
            {
                r.AddError("--screenshot must name a file (got '').");
                return;
            }
            // Prepare creates the folder if needed and writes and deletes a probe file, so parsing
            // alone can leave a new folder on disk. For "out/last.png" the folder is "out" under
            // the current directory.
            var folder = Path.GetDirectoryName(Path.GetFullPath(text))!;
            if (DataFolder.Prepare(folder) is { } reason)
                r.AddError($"--screenshot: cannot write into the folder '{folder}': {reason}");
        });
        var size = new Option<(int W, int H)>("--size")
        {
            // The default is spelled out by hand because no factory supplies one; the action fills
            // it in when the option is absent.
            Description = $"Window size in pixels [default: {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight}, portrait]",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var logLevel = new Option<string>("--log-level")
        {
            Description = "Lowest level written to the console and the log file: trace, info, warning or error",
            HelpName = "level",
            DefaultValueFactory = _ => "info",
        };
        logLevel.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (!Levels.Contains(text, StringComparer.OrdinalIgnoreCase))
                r.AddError($"--log-level must be one of {string.Join(", ", Levels)} (got '{text}').");
        });

        var scripts = new Option<string?>("--scripts")
        {
            Description = "Read the game's scripts straight from this folder (holding Logic/Main.lua) instead of the shipped ones",
            HelpName = "path",
        };
        scripts.Validators.Add(r =>
        {
            // Just the folder's existence is checked here, not that it holds Logic/Main.lua.
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text) || !Directory.Exists(text))
                r.AddError($"--scripts must name an existing folder (got '{text}').");
        });
        var inputScript = new Option<string?>("--input-script")
        {
            Description = "Replay scripted input from this file instead of the mouse and keyboard (lines: FRAME click|down|up|move X Y, FRAME key NAME, FRAME screenshot PATH)",
            HelpName = "file",
        };
        // Set by the validator below and read by the action. It stays null without the option, and
        // GameHost then installs no scripted input. Loading during parsing turns a malformed
        // script into a usage error before a window opens.
        InputScript? parsedScript = null;
        inputScript.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text) || !File.Exists(text))
            {
                r.AddError($"--input-script must name an existing file (got '{text}').");
                return;
            }
            try { parsedScript = InputScript.Load(text); }
            catch (FormatException e) { r.AddError($"--input-script: {e.Message}"); }
            catch (IOException e) { r.AddError($"--input-script: cannot read {text}: {e.Message}"); }
        });

        var device = new Option<DeviceProfile?>("--device")
        {
            Description = "Pose as a phone: model=TEXT,language=CODE,notch=true|false,insets=L:T:R:B (safe-area insets in pixels),network=none|wifi|carrier; keys may be left out",
            HelpName = "facts",
            CustomParser = ParseDevice,
        };

        var services = new Option<string?>("--services")
        {
            Description = "Settings of the desktop stand-ins for the phone services (one JSON file; none means the defaults)",
            HelpName = "file",
        };
        // Handed over like the input script; when it stays null the action uses a new
        // ServiceSettings with its defaults.
        ServiceSettings? parsedServices = null;
        services.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text) || !File.Exists(text))
            {
                r.AddError($"--services must name an existing file (got '{text}').");
                return;
            }
            try { parsedServices = ServiceSettings.Load(text); }
            catch (ServiceSettingsException e) { r.AddError($"--services: {e.Message}"); }
        });


        // The help text shows a default-value factory's value by itself.
        var maxAsset = new Option<int>("--max-asset-mb")
        {
            Description = "Largest size one bundle entry may unpack to, in MiB; bigger ones fail to load",
            HelpName = "MiB",
            DefaultValueFactory = _ => HostOptions.DefaultMaxAssetMb,
            CustomParser = r => ParseMib(r, "--max-asset-mb", HostOptions.MaxMaxAssetMb),
        };
        var maxScript = new Option<int>("--max-script-mb")
        {
            Description = "Most memory the game's scripts may hold, in MiB; past it a script's allocation fails with \"not enough memory\" and the game goes on",
            HelpName = "MiB",
            DefaultValueFactory = _ => HostOptions.DefaultMaxScriptMb,
            CustomParser = r => ParseMib(r, "--max-script-mb", HostOptions.MaxMaxScriptMb),
        };

        var contentServer = new Option<string?>("--content-server")
        {
            Description = "The content server (scheme, host and port: https, or http on a loopback host): the game checks it for updates and reads server time from it; without one the device reports no network",
            HelpName = "URL",
            CustomParser = ParseContentServer,
        };

        var root = new RootCommand("gamehost: the native host of a Lua-scripted mobile game, in a desktop window.")
        {
            dataDir, streaming, headless, frames, screenshot, size, logLevel, scripts, inputScript, services, maxAsset, maxScript, device, contentServer,
        };
        // Set nowhere but in the action, so it is still null after help was shown.
        HostOptions? result = null;
        root.SetAction(parsed =>
        {
            // An absent size would read as (0, 0), so the missing result is what selects the
            // default width and height.
            var (w, h) = parsed.GetResult(size) is null ? (HostOptions.DefaultWidth, HostOptions.DefaultHeight) : parsed.GetValue(size);
            // The action runs after the error check, so the level is known to parse. Relative
            // paths are fixed here against the current directory.
            result = new HostOptions
            {
                DataDir = Path.GetFullPath(parsed.GetValue(dataDir)!),
                StreamingAssets = Path.GetFullPath(parsed.GetValue(streaming)!),
                Headless = parsed.GetValue(headless),
                Frames = parsed.GetValue(frames),
                Screenshot = parsed.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
                Width = w,
                Height = h,
                LogLevel = Enum.Parse<Verbosity>(parsed.GetValue(logLevel)!, ignoreCase: true),
                ScriptsDir = parsed.GetValue(scripts) is { } d ? Path.GetFullPath(d) : null,
                InputScript = parsedScript,
                Device = parsed.GetValue(device),
                Services = parsedServices ?? new ServiceSettings(),
                MaxAssetMb = parsed.GetValue(maxAsset),
                MaxScriptMb = parsed.GetValue(maxScript),
                ContentServer = parsed.GetValue(contentServer),
            };
            return 0;
        });

        // Parsing runs the custom parsers and validators and collects their errors, but does not
        // run the action.
        var parseResult = root.Parse(args);
        if (parseResult.Errors.Count > 0)
        {
            // All collected errors are printed, so a user with two bad options sees both at once.
            foreach (var e in parseResult.Errors) error.WriteLine($"gamehost: {e.Message}");
            error.WriteLine("Run 'gamehost --help' to see the options.");
            exitCode = UsageError;
            return null;
        }
        // With --help the library's own action runs in place of the one above and writes to the
        // given output. The code is then 0 with null options, which tells GameHost to exit
        // successfully.
        exitCode = parseResult.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return exitCode == 0 ? result : null;
    }

    /// <summary>
    /// Both ends of the range are allowed. The 0 returned after an error never reaches the options,
    /// because Parse stops on errors. GameHost widens the value to long and shifts it by 20 bits:
    /// 256 MiB becomes 268,435,456 bytes.
    /// </summary>
    private static int ParseMib(ArgumentResult r, string option, int most)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, out int n) && n >= 1 && n <= most) return n;
        r.AddError($"{option} must be a whole number from 1 to {most} (got '{text}').");
        return 0;
    }

    private static (int, int) ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Lower-casing lets "540X960" through as well. "540x960" splits into two parts and gives
        // (540, 960); "540" has one part and "1x2x3" three, so both are refused.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) &&
            w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        r.AddError($"--size must be WIDTHxHEIGHT with each side 64 to 8192 pixels (got '{text}').");
        return default;
    }

    /// <summary>
    /// scheme://host[:port] with nothing after the authority but an optional "/". Downloaded content carries scripts the
    /// host runs, so only https is taken, and plain http only on a loopback host (the local content server).
    /// </summary>
    private static string? ParseContentServer(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Uri lower-cases the scheme, so "HTTPS" passes the comparison too.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
        {
            r.AddError($"--content-server must be an https URL, or http on a loopback host, such as https://cdn.example.com or http://127.0.0.1:8080 (got '{text}').");
            return null;
        }
        if (uri.Scheme == "http" && !uri.IsLoopback)
        {
            r.AddError($"--content-server: plain http is accepted only on a loopback host (127.0.0.1, ::1, localhost); use https for {uri.Host} (got '{text}').");
            return null;
        }
        // Uri reports the path as "/" whether or not the text ended in a slash, so both spellings
        // pass and a longer path is refused.
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            r.AddError($"--content-server takes scheme, host and port only, without a path, query or user name (got '{text}').");
            return null;
        }
        // Keeps scheme and authority without a trailing slash, so both accepted spellings give the
        // same string.
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>model=TEXT,language=CODE,notch=true|false,insets=L:T:R:B,network=none|wifi|carrier; each key at most once.</summary>
    private static DeviceProfile? ParseDevice(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Keys that are left out keep the profile's own defaults, since each accepted pair
        // replaces one property in a copy.
        var profile = new DeviceProfile();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Empty pieces are skipped, so a doubled or trailing comma does no harm. A value cannot
        // itself contain a comma.
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The split is at the first "=", so "model=A=B" gives the value "A=B". A piece without
            // "=" becomes a key with an empty value, which none of the known keys accepts.
            int eq = pair.IndexOf('=');
            string key = eq < 0 ? pair : pair[..eq], value = eq < 0 ? "" : pair[(eq + 1)..];
            if (!seen.Add(key))
            {
                r.AddError($"--device: key '{key}' is given twice.");
                return null;
            }
            // The order matters: a known key whose guard fails falls through to the bad-value
            // case. "notch=yes" fails bool.TryParse and ends there, while "colour=red" reaches the
            // default. A new key needs its own guarded case, a place in the bad-value pattern and
            // a mention in the messages.
            switch (key)
            {
                case "model" when value.Length > 0: profile = profile with { Model = value }; break;
                case "language" when value.Length > 0: profile = profile with { Language = value }; break;
                case "notch" when bool.TryParse(value, out bool notch): profile = profile with { HasNotch = notch }; break;
                case "insets" when ParseInsets(value) is { } insets: profile = profile with { SafeAreaInsets = insets }; break;
                case "network" when Networks.TryGetValue(value, out var reach): profile = profile with { Reachability = reach }; break;
                case "model" or "language" or "notch" or "insets" or "network":
                    r.AddError($"--device: bad value '{value}' for key '{key}' (model=TEXT, language=CODE, notch=true|false, insets=L:T:R:B, network=none|wifi|carrier).");
                    return null;
                default:
                    r.AddError($"--device: unknown key '{key}' (known: model, language, notch, insets, network).");
                    return null;
            }
        }
        return profile;
    }

    /// <summary>
    /// Returns null for anything but four finite numbers of at least 0, which ParseDevice reports
    /// as a bad value. "0:88:0:48" gives left 0, top 88, right 0 and bottom 48.
    /// </summary>
    private static Insets? ParseInsets(string value)
    {
        var parts = value.Split(':');
        if (parts.Length != 4) return null;
        var n = new float[4];
        // The invariant culture keeps "." as the decimal point on any machine. The finite check is
        // needed for NaN, which is not below 0 and would pass the sign test.
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out n[i])
                || n[i] < 0 || !float.IsFinite(n[i])) return null;
        return new Insets(n[0], n[1], n[2], n[3]);
    }
}
