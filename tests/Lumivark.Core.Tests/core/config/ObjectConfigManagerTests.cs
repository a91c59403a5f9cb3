/*
 * Checks how ObjectConfigManager finds a config by its type, which results it keeps and what
 * missing or broken text gives. Most tests install a fake source through ConfigResourceSource.Use
 * that records each name in m_asked and serves m_text, so changing m_text between two GetConfig
 * calls shows whether the source was read again. The last test installs no source and reads a
 * resource written under the same name.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.config;

public class ShopConfig : ObjectConfigBase
{
    public int slots;
    public List<string>? items;
}

public class ObjectConfigManagerTests : CoreFixture
{
    /// <summary>
    /// Namespace plus type name is what the source is asked for, so this text must follow
    /// ShopConfig when it moves.
    /// </summary>
    private const string c_name = "Lumivark.Core.Tests.core.config.ShopConfig";
    private string? m_text;
    private readonly List<string> m_asked = new();

    private void UseFakeFacade()
    {
        ConfigResourceSource.Use(
            name =>
            {
                m_asked.Add(name);
                return m_text != null;
            },
            _ => m_text);
    }

    [Fact]
    public void A_missing_asset_is_asked_for_again_then_the_first_read_is_kept()
    {
        UseFakeFacade();
        Assert.Null(ObjectConfigManager.GetConfig<ShopConfig>());
        Assert.Null(ObjectConfigManager.GetConfig<ShopConfig>());
        Assert.Equal([c_name, c_name], m_asked);

        m_text = "{\"slots\":4,\"items\":[\"a\",\"b\"]}";
        var first = ObjectConfigManager.GetConfig<ShopConfig>()!;
        m_text = "{\"slots\":9}";
        var second = ObjectConfigManager.GetConfig<ShopConfig>();

        Assert.Same(first, second);
        Assert.Equal(4, first.slots);
        Assert.Equal(["a", "b"], first.items);
        // Two misses and one read make 3; the last call asked nothing, so slots is 4, not 9.
        Assert.Equal(3, m_asked.Count);
    }

    [Fact]
    public void Text_that_is_not_json_for_the_type_logs_once_and_the_null_is_kept()
    {
        UseFakeFacade();
        m_text = "{\"slots\":";

        Assert.Null(ObjectConfigManager.GetConfig<ShopConfig>());
        m_text = "{\"slots\":1}";
        // The text is valid by now, but the failed parse already counts as the kept result.
        Assert.Null(ObjectConfigManager.GetConfig<ShopConfig>());

        Assert.Single(m_asked);
        Assert.Single(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void An_asset_reported_present_that_loads_nothing_gives_null()
    {
        ConfigResourceSource.Use(_ => true, _ => null);
        Assert.Null(ObjectConfigManager.GetConfig<ShopConfig>());
        Assert.Null(ObjectConfigManager.GetContent(c_name));
    }

    [Fact]
    public void Until_the_resource_facade_takes_over_built_in_resources_answer_by_name()
    {
        WriteResource(c_name + ".json", "{\"slots\":2}");
        Assert.Equal(2, ObjectConfigManager.GetConfig<ShopConfig>()!.slots);
    }
}
