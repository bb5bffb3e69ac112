using System.Runtime.InteropServices;
using System.Text;

namespace Tarnby.Server;

/// <summary>
/// The key agreements that the server's TLS offers: X25519 and P-256, each a small fraction of a millisecond.
/// </summary>
/// <remarks>
/// On Linux TLS is OpenSSL's, and .NET lets it take the groups from the machine's OpenSSL configuration. A machine
/// that prefers P-384 or P-521, whose arithmetic OpenSSL has no fast code for, made every hello that a caller sent cost
/// the server some 4 ms instead of under one, and a caller chooses its group by the key it sends with its hello. So the
/// server replaces the configuration's TLS section, for the whole process, with one that names only these two groups,
/// before it makes its first TLS context: a client that sent a key for another group is asked once for one of these,
/// which every TLS 1.3 client can give. Other platforms' TLS prefers these groups already.
/// </remarks>
static class KeyAgreement
{
    /// <summary>The groups, fastest first, in OpenSSL's names.</summary>
    public const string Groups = "X25519:P-256";

    // The TLS section of the machine's configuration goes as a whole, so its floor of TLS 1.2 is kept here.
    static readonly string Configuration = $"""
        tarnby_server = init
        [init]
        ssl_conf = ssl
        [ssl]
        system_default = tls
        [tls]
        MinProtocol = TLSv1.2
        Groups = {Groups}
        """;

    static readonly Lazy<bool> Applied = new(Apply, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Whether the process's TLS contexts made from now on offer only <see cref="Groups"/>; once for the process, and
    /// before any TLS context is made, because OpenSSL reads its configuration unguarded as it makes one.
    /// </summary>
    public static bool Restrict() => Applied.Value;

    static bool Apply()
    {
        if (!OperatingSystem.IsLinux() || !Crypto.TryLoad(out var crypto))
            return false;
        var text = Encoding.UTF8.GetBytes(Configuration);
        var memory = Marshal.AllocHGlobal(text.Length);
        try
        {
            Marshal.Copy(text, 0, memory, text.Length);
            return crypto.Load(memory, text.Length, "tarnby_server");
        }
        finally
        {
            Marshal.FreeHGlobal(memory);
        }
    }

    /// <summary>The few calls of OpenSSL's configuration that this needs, from the library .NET loaded.</summary>
    sealed class Crypto
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate int Initialize(ulong options, nint settings);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate nint NewMemoryBio(nint bytes, int length);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate int FreeBio(nint bio);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate nint NewConfiguration(nint method);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate int LoadConfiguration(nint configuration, nint bio, out nint errorLine);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate void FreeConfiguration(nint configuration);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate int LoadModules(
            nint configuration,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string application,
            nuint flags
        );

        // The names that .NET looks for, newest first.
        static readonly string[] Versions = ["3", "1.1"];

        // OpenSSL reads the machine's configuration once, at its first use; read later, it would replace this one.
        const ulong LoadMachineConfiguration = 0x40;

        Initialize initialize = null!;
        NewMemoryBio newBio = null!;
        FreeBio freeBio = null!;
        NewConfiguration newConfiguration = null!;
        LoadConfiguration loadConfiguration = null!;
        FreeConfiguration freeConfiguration = null!;
        LoadModules loadModules = null!;

        public static bool TryLoad(out Crypto crypto)
        {
            crypto = new();
            foreach (var version in Versions)
                if (
                    NativeLibrary.TryLoad($"libssl.so.{version}", out var ssl)
                    && NativeLibrary.TryLoad($"libcrypto.so.{version}", out var library)
                    && crypto.Bind(ssl, library)
                )
                    return true;
            return false;
        }

        bool Bind(nint ssl, nint library)
        {
            static bool Take<T>(nint library, string name, out T call)
                where T : Delegate
            {
                var found = NativeLibrary.TryGetExport(library, name, out var address);
                call = found ? Marshal.GetDelegateForFunctionPointer<T>(address) : null!;
                return found;
            }
            return Take(ssl, "OPENSSL_init_ssl", out initialize)
                && Take(library, "BIO_new_mem_buf", out newBio)
                && Take(library, "BIO_free", out freeBio)
                && Take(library, "NCONF_new", out newConfiguration)
                && Take(library, "NCONF_load_bio", out loadConfiguration)
                && Take(library, "NCONF_free", out freeConfiguration)
                && Take(library, "CONF_modules_load", out loadModules);
        }

        /// <summary>Reads the configuration from memory and sets up its modules, as a file named by the machine is.</summary>
        public bool Load(nint text, int length, string application)
        {
            if (initialize(LoadMachineConfiguration, 0) != 1)
                return false;
            var bio = newBio(text, length);
            if (bio == 0)
                return false;
            var configuration = newConfiguration(0);
            try
            {
                return configuration != 0
                    && loadConfiguration(configuration, bio, out _) == 1
                    && loadModules(configuration, application, 0) == 1;
            }
            finally
            {
                if (configuration != 0)
                    freeConfiguration(configuration);
                freeBio(bio);
            }
        }
    }
}
