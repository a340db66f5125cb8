/*
 * Runs one content command per process: the first argument picks it, the rest become its options,
 * and the number it returns is the exit code. Each command reads its options first and then calls
 * RejectUnknown, so a new option has to be read above that call. The work itself is done by the
 * classes the commands call, which report failure by throwing; the handler around the dispatch
 * turns the expected kinds into one line on standard error and exit code 1. Packing writes the
 * content folder that publishing and serving read, and serving can also pack for itself into a
 * temporary folder.
 */
using ContentTool;
using ContentTool.Bundling;
using ContentTool.Packing;
using ContentTool.SampleCity;
using ContentTool.Serving;
using Shell.Update;

// The content tool: makes a signing key pair, packs update stages, and serves them as the development
// update server. Run without arguments for the usage text.
const string PasswordVariable = "KQ_CONTENT_KEY_PASSWORD";
// Printed as it stands, without interpolation, so it repeats by hand what the code sets elsewhere:
// the password variable's name, the 30 days of ReleaseTerms.DefaultLifetime, the
// build/dev-update-key folder. A change to one of those has to be made here as well.
const string Usage = """
    contenttool keygen --out DIR
        Makes an ECDSA P-256 key pair: DIR/update_signing_private.pem (encrypted when KQ_CONTENT_KEY_PASSWORD
        is set) and DIR/update_signing_public.pem; prints the public key in the one-line form for the shell's
        settings ("updatePublicKey" in settings.json, or KQ_UPDATE_PUBLIC_KEY).
    contenttool encrypt-config --in PLAIN.json --out FILE
        Encrypts a configuration file ("UrlConfig", "ReportUrlConfig") with the key and vector of the deployment
        settings (settings.json beside the tool, or KQ_ENCRYPT_KEY and KQ_ENCRYPT_VECTOR), for example into
        a first-stage version folder's kq_config/ so that the update moves later checks to other addresses.
    contenttool pack --source DIR --out DIR [--stage first|second]
                     [--key PRIVATE.pem --host URL --builds CODE[,CODE...] [--update-url URL] [--prompt] [--review]
                      [--expires-days N] [--release N]]
        Packs DIR/first and DIR/second (folders named V or V_F, one per archive) into the content folder,
        with download lists, sizes, MD5 and SHA-256 digests. With --key each stage gets a signed release
        statement: the whole archive chain, the base address URL the content is served from (a stage's
        "host" is URL/{stage}/), the application version codes it is for, the answer's "updateurl" and
        prompt and review flags, an expiry (default 30 days) and a release counter (default: above the
        previous pack's and no lower than the time in Unix seconds).
    contenttool publish --content DIR --out DIR [--public-url URL]
        Writes the packed content folder as a folder any static web server or CDN serves as it is: the
        archives under {stage}/, each stage's check answer at its check address (updatyen/zs/resource.php,
        updatyen/zs/staticresource.php) listing the whole chain, and nginx.conf.example, a server block that
        answers the shell's POSTs with those files. A signed pack (pack --key) publishes signed answers that
        name their own host; an unsigned one needs --public-url, the address the folder is served from.
    contenttool bundle --source DIR --out DIR
        Builds one bundle per folder of DIR that holds files ("ui/icons" makes "ui/icons.assetpak") and the
        manifest bundle "res" into the output folder, which ships as "res/"; documents' "@folder/name"
        references give the dependencies. The same sources always give the same bytes.
    contenttool city --out DIR
        Writes the sample game's city into DIR: city.glb (ground, roads and buildings, one node per building
        named after it), city_lightmap.png (sky and sun light baked onto ground and roads) and hero.glb (the
        hero figure). The output depends on the generator alone; the sample ships it as the bundle source
        content/updates/first/3/bundles/city.
    contenttool serve --content DIR | --source DIR [--key-dir DIR] [--unsigned]
                      [--port 20080 | --address 127.0.0.1:20080] [--public-url URL] [--error-log DIR]
                      [--refuse] [--stall] [--stall-after BYTES] [--drop-after BYTES] [--fail-status CODE]
                      [--fault-target everything|checks|archives] [--only-stage first|second] [--times N]
                      [--rate BYTES_PER_SECOND] [--ignore-range] [--malformed-json] [--prompt] [--review]
        Serves the content folder as the update server until interrupted. With --source the sources (such
        as content/updates) are packed into a temporary folder first, signed with the development key pair
        of --key-dir (default build/dev-update-key, made on first use; --unsigned signs nothing), and the
        public key to trust (KQ_UPDATE_PUBLIC_KEY) is printed. --prompt and --review turn the answer's flags
        on, which a shell that holds a key refuses for a release signed without them. With --times N the
        failures hit only the first N requests they apply to, then the server answers properly (a network
        that comes back).
    """;

// The options the commands read with Flag. The parser gets them up front because the text alone
// does not tell a switch from an option followed by its value.
string[] flags = ["refuse", "stall", "ignore-range", "malformed-json", "prompt", "review", "unsigned"];
// The length is tested first, so args[0] exists in the pattern and in the switch below. Only the
// first argument counts as a request for help.
if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
{
    Console.WriteLine(Usage);
    // 2 marks a call without a command, which keeps it apart from 0 for requested help and 1 for a
    // command that failed.
    return args.Length == 0 ? 2 : 0;
}

try
{
    var options = new ToolArguments(args.Skip(1), flags.ToHashSet());
    // Only serve is awaited; the others run to their end before they return.
    return args[0] switch
    {
        "keygen" => KeyGen(options),
        "pack" => Pack(options),
        "publish" => Publish(options),
        "bundle" => Bundle(options),
        "encrypt-config" => EncryptConfig(options),
        "city" => City(options),
        "serve" => await ServeAsync(options),
        _ => throw new ArgumentException("unknown command " + args[0]),
    };
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
{
    // The filter names the failures a user can cause or meet, such as a bad option, a source that
    // breaks the layout or a file that cannot be opened. Other exceptions pass through and end the
    // process unhandled.
    Console.Error.WriteLine("contenttool: " + e.Message);
    return 1;
}

// The password comes from the environment, which keeps it off the command line; it is null when
// the variable is unset. Pack reads the same variable, so a key written with a password needs the
// same one there.
static int KeyGen(ToolArguments options)
{
    var folder = options.Required("out");
    options.RejectUnknown();
    using var key = UpdateSignature.Generate();
    var privatePath = SigningKeyFiles.Write(folder, key, Environment.GetEnvironmentVariable(PasswordVariable));
    Console.WriteLine("private key: " + privatePath);
    Console.WriteLine("public key (\"updatePublicKey\" in settings.json, or KQ_UPDATE_PUBLIC_KEY): " + key.ExportPublicKey());
    return 0;
}

static int EncryptConfig(ToolArguments options)
{
    var input = options.Required("in");
    var output = options.Required("out");
    options.RejectUnknown();
    // The input is read before Write is entered, so a missing or unreadable input leaves an
    // existing output file as it was.
    EncryptedConfig.Write(File.ReadAllText(input), output);
    Console.WriteLine("encrypted " + input + " into " + output);
    return 0;
}

static int City(ToolArguments options)
{
    var folder = options.Required("out");
    options.RejectUnknown();
    foreach (var path in SampleCityContent.Write(folder))
    {
        Console.WriteLine("wrote " + path);
    }

    return 0;
}

// Packs the chosen stages one after another, each replacing only its own folder under the output.
// With --stage first an earlier second stage stays in place, and when the second stage fails the
// first has already been replaced.
static int Pack(ToolArguments options)
{
    var source = options.Required("source");
    var output = options.Required("out");
    var stageName = options.Value("stage");
    var keyPath = options.Value("key");
    // Without a key the terms stay null, and --host, --builds and the other release options are
    // not read.
    var terms = keyPath == null ? null : ReadTerms(options);
    options.RejectUnknown();
    // The name must match exactly: "first" is found, "First" ends in the exception before the disk
    // is touched.
    var stages = stageName == null
        ? UpdateStage.All
        : [UpdateStage.Find(stageName) ?? throw new ArgumentException("no stage " + stageName + " (first or second)")];
    // A stage without its folder packs as a stage with nothing to offer, but a source with none of them is a mistake.
    if (!stages.Any(s => Directory.Exists(Path.Combine(source, s.Name))))
    {
        // Example: a source with only first/ passes when both stages are chosen, and second is
        // packed as version 1 with no archives, replacing what it held before. With --stage second
        // the same source ends here.
        throw new ArgumentException("no stage folder (" + string.Join(" or ", stages.Select(s => s.Name + "/")) + ") in the source "
            + Path.GetFullPath(source));
    }

    // One signer serves all chosen stages. StagePacker refuses a key without its private part, and
    // a null signer is simply not disposed at the end.
    using var signer = keyPath == null
        ? null
        : UpdateSignature.FromPrivateKeyPem(File.ReadAllText(keyPath), Environment.GetEnvironmentVariable(PasswordVariable));
    // Only a warning: packing goes on, and since it goes to standard error, the result lines on
    // standard output stay free of it.
    if (signer == null)
    {
        Console.Error.WriteLine("warning: no --key, the answers are not signed (a shell that holds a public key refuses them)");
    }

    Directory.CreateDirectory(output);
    // The bar draws on standard error too, and its second argument says whether that is still the
    // console and not a file or pipe.
    var bar = new ConsoleProgressBar(Console.Error, !Console.IsErrorRedirected);
    foreach (var stage in stages)
    {
        var release = StagePacker.Pack(stage, Path.Combine(source, stage.Name), output, signer, terms, bar);
        // The version is the newest archive's, or 1 without archives; the bytes are those of the
        // finished zips, not of the unpacked files.
        Console.WriteLine($"{stage.Name}: version {release.ResVersion}, {release.Archives.Count} archive(s), {release.Archives.Sum(a => a.Size)} bytes{(signer == null ? string.Empty : ", signed")}");
        foreach (var archive in release.Archives)
        {
            // Built by the same method the packer uses for the list inside the archive. Example:
            // folder "3_1" of the first stage shows first_3.zip with list 3_1.
            Console.WriteLine($"  {archive.File}  {archive.Size} bytes  md5 {archive.Md5}  list {StagePacker.DownloadListText(archive.Version, archive.Relaunch)}");
        }
    }

    return 0;
}

// Publishes every stage, so both must have been packed into the content folder, if only as empty
// ones; otherwise the call throws and the earlier published folder stays.
static int Publish(ToolArguments options)
{
    var content = options.Required("content");
    var output = options.Required("out");
    var publicUrl = options.Value("public-url");
    options.RejectUnknown();
    // A missing address passes here, because only an unsigned release needs one and that shows
    // when PublishStage loads it. The scheme is checked separately since file and ftp addresses
    // are absolute too.
    if (publicUrl != null && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)))
    {
        throw new ArgumentException("--public-url takes the http(s) address the published folder is served from");
    }

    // The list comes back after the finished folder has taken its place, so a failed publish
    // prints no stage as done.
    foreach (var release in StaticPublisher.Publish(content, output, publicUrl))
    {
        Console.WriteLine($"{release.Stage}: version {release.ResVersion}, {release.Archives.Count} archive(s){(release.Statement == null ? ", unsigned" : ", signed")}");
    }

    Console.WriteLine("published into " + Path.GetFullPath(output) + "; " + StaticPublisher.NginxExample + " shows an nginx server block for it");
    return 0;
}

// --port N is the loopback address on port N; --address names any address.
static string ServeAddress(ToolArguments options)
{
    var port = options.Number("port");
    var address = options.Value("address");
    if (port != null && address != null)
    {
        throw new ArgumentException("--port and --address name the same thing; give one");
    }

    // Port 0 is let through: the system then picks a free port, and the address to use is the one
    // the running server reports. -1 and 65536 fall to the last arm.
    return port switch
    {
        null => address ?? UpdateServerOptions.DefaultAddress,
        >= 0 and <= 65535 => "127.0.0.1:" + port.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("--port takes a port number from 0 to 65535"),
    };
}

static ReleaseTerms ReadTerms(ToolArguments options)
{
    var days = options.Number("expires-days") ?? (long)ReleaseTerms.DefaultLifetime.TotalDays;
    // Checked before the days are added to the current time below, so the date cannot overflow: 1
    // and 3650 pass, 0 and 3651 do not.
    if (days is < 1 or > 3650)
    {
        throw new ArgumentException("--expires-days takes a number of days from 1 to 3650");
    }

    var host = options.Required("host");
    if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
    {
        throw new ArgumentException("--host takes the http(s) address the content is served from");
    }

    // Made once per run, so all stages packed together share the builds and the moment of expiry.
    // Spaces around commas are dropped: "101, 102" gives "101" and "102". A null Release lets
    // StagePacker.Sign take, per stage, the larger of the previous counter plus one and the
    // current Unix seconds; a given number is used as it is.
    return new ReleaseTerms
    {
        BaseUrl = host,
        Builds = options.Required("builds").Split(',', StringSplitOptions.TrimEntries),
        UpdateUrl = options.Value("update-url", string.Empty)!,
        ShowPrompt = options.Flag("prompt"),
        InReview = options.Flag("review"),
        Expires = DateTimeOffset.UtcNow.AddDays(days),
        Release = options.Number("release"),
    };
}

static int Bundle(ToolArguments options)
{
    var source = options.Required("source");
    var output = options.Required("out");
    options.RejectUnknown();
    // The same builder StagePacker runs on a version's "bundles" folder, but here it writes
    // straight into the caller's folder, where bundles from an earlier run may be reported as
    // unchanged.
    var built = BundleBuilder.Build(source, output, new ConsoleProgressBar(Console.Error, !Console.IsErrorRedirected));
    foreach (var bundle in built)
    {
        Console.WriteLine($"{bundle.Name}  {bundle.Size} bytes  hash {bundle.Hash}{(bundle.Changed ? string.Empty : "  unchanged")}  needs [{string.Join(", ", bundle.Dependencies)}]");
    }

    return 0;
}

// Starts the server first and packs the sources second, because signing needs the address. It then
// waits for Ctrl+C or SIGTERM, which count as a normal end with exit code 0.
static async Task<int> ServeAsync(ToolArguments options)
{
    var target = options.Value("fault-target", "everything")!;
    var rate = options.Number("rate");
    var times = options.Number("times");
    // An absent option is null and passes. The upper bound keeps the cast to int further down
    // exact: 2147483647 is accepted, 2147483648 is not.
    if (times is < 0 or > int.MaxValue)
    {
        throw new ArgumentException("--times takes a number of requests, 0 or more");
    }

    // Comparing null with 0 gives false, so leaving the option out means no rate and no error.
    if (rate <= 0)
    {
        throw new ArgumentException("--rate takes a positive number of bytes a second");
    }

    // --prompt and --review go into the faults here, not into release terms as in Pack, so the
    // statement signed for --source does not carry them. The fault target is matched without
    // regard to case.
    var faults = new ServerFaults
    {
        Refuse = options.Flag("refuse"),
        Stall = options.Flag("stall"),
        StallAfterBytes = options.Number("stall-after") ?? 0,
        DropAfterBytes = options.Number("drop-after"),
        BytesPerSecond = rate,
        FailStatus = (int?)options.Number("fail-status"),
        Target = Enum.TryParse<FaultTarget>(target, true, out var kind) ? kind : throw new ArgumentException("no fault target " + target),
        IgnoreRange = options.Flag("ignore-range"),
        MalformedJson = options.Flag("malformed-json"),
        ShowPrompt = options.Flag("prompt"),
        InReview = options.Flag("review"),
        OnlyStage = options.Value("only-stage"),
        Times = (int?)times,
    };
    // The null test comes first because Find also answers null for a missing name, which would
    // refuse every run without --only-stage.
    if (faults.OnlyStage != null && UpdateStage.Find(faults.OnlyStage) == null)
    {
        throw new ArgumentException("no stage " + faults.OnlyStage + " (first or second)");
    }

    var source = options.Value("source");
    var keyFolder = options.Flag("unsigned") ? null : options.Value("key-dir", Path.Combine("build", "dev-update-key"));
    // With --source, --content is not read and the server gets a new, empty temporary folder that
    // is filled after it has started. Without either option Required throws.
    var content = source == null
        ? options.Required("content")
        : Directory.CreateTempSubdirectory("kq-served-").FullName;
    var serverOptions = new UpdateServerOptions
    {
        ContentFolder = content,
        Address = ServeAddress(options),
        PublicUrl = options.Value("public-url"),
        ErrorLogFolder = options.Value("error-log"),
        Faults = faults,
        Log = Console.Out,
    };
    // Stands this late because the address, public address and log folder are still read while the
    // server options are built.
    options.RejectUnknown();
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Stops the runtime from ending the process at once, so that the server is disposed and
        // the temporary folder deleted on the way out.
        e.Cancel = true;
        stop.Cancel();
    };
    // The same for SIGTERM, which service managers and containers send. The registration has to
    // stay alive for the handler to work, hence the variable held until the method ends.
    using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
        System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
    try
    {
        // Declared inside the try, so the server is disposed before the finally block deletes the
        // folder it serves from.
        await using var server = await UpdateServer.StartAsync(serverOptions);
        if (source != null)
        {
            // A signed release names the address it is served from, known once the server listens.
            using var key = keyFolder == null ? null : SignedSample.DevelopmentKey(keyFolder, Console.WriteLine);
            SignedSample.Pack(source, content, key, serverOptions.PublicUrl ?? server.Address.ToString(), Console.WriteLine);
            Console.WriteLine(key == null ? "unsigned: a shell that holds a key refuses these answers" : "public key to trust (\"updatePublicKey\", or KQ_UPDATE_PUBLIC_KEY): " + key.ExportPublicKey());
        }

        // Printed only after any packing is complete, so this line tells a waiting script that the
        // content is in place.
        Console.WriteLine("serving " + Path.GetFullPath(serverOptions.ContentFolder) + " at " + server.Address + " with " + faults.Describe());
        // Ends only through the token, by throwing the cancellation caught below. A stop requested
        // during packing takes effect here, since a cancelled token ends the wait immediately.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
        Console.WriteLine("stopping");
    }
    catch (AddressInUseError e)
    {
        // Rethrown as an IOException, which the handler at the top reports as one line with exit
        // code 1.
        throw new IOException(e.Message + "; choose another with --port N (or --address HOST:PORT), and point the shell's settings there", e);
    }
    finally
    {
        if (source != null)
        {
            // Only the temporary folder made for --source is removed; a folder given with
            // --content belongs to the caller and stays.
            Directory.Delete(content, recursive: true);
        }
    }

    return 0;
}
