/*
 * Checks how AssetDatabase is given its types, services and ready-made assets: an instance made in
 * code can be adopted under a path, an assembly's asset types can be registered in one call, and
 * an asset can reach the service registry handed to the database.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Storage;

namespace Quillfen.Engine.Tests.Assets;

public sealed class AssetWiringTests : IDisposable
{
    private readonly TempFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Reads the service while being enabled, so a filled Seen proves that Services was set before
    /// OnEnable ran.
    /// </summary>
    private sealed class ServiceUser : ScriptableAsset
    {
        public string? Seen;
        protected override void OnEnable() => Seen = Services.Get<string>();
    }

    [Fact]
    public void Adopted_assets_are_enabled_once_with_services_and_shared_by_path()
    {
        var services = new ServiceRegistry();
        services.Register("hello");
        var db = new AssetDatabase(_content.Path, new Logger(new MemoryLogSink()), services);
        db.RegisterType<ServiceUser>();
        var made = new ServiceUser();

        // No file is written for Made/One, so the Load below can succeed only through the adopted
        // instance. The path is then taken, and adopting another object there throws.
        Assert.Same(made, db.Adopt(made, "Made/One"));
        Assert.Equal("hello", made.Seen);
        Assert.Same(made, db.Load<ServiceUser>("Made/One"));
        Assert.Throws<InvalidOperationException>(() => db.Adopt(new ServiceUser(), "Made/One"));
    }

    [Fact]
    public void Registering_an_assembly_makes_its_concrete_asset_types_loadable()
    {
        _content.Write("Hair/Dark.json", """{ "$type": "HairSO", "guid": "7c9e6679-7425-40de-944b-e07fc1f90ae7", "colour": "#202020" }""");
        var db = new AssetDatabase(_content.Path, new Logger(new MemoryLogSink()));
        db.RegisterTypesFrom(typeof(HairSO).Assembly);
        Assert.Equal("#202020", db.Load<HairSO>("Hair/Dark").colour);
    }

    [Fact]
    public void A_missing_service_names_its_type()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ServiceRegistry().Get<Logger>());
        Assert.Contains("Logger", e.Message);
    }
}
