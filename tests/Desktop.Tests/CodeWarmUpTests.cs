using System.Runtime;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void The_warm_up_compiles_the_apps_code_on_its_own_thread_and_never_holds_the_app_open()
    {
        var compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: false);

        var thread = CodeWarmUp.Start();

        Assert.True(thread.IsBackground, "a warm-up still running must not keep the app from quitting");
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        // Thousands of the app's methods, most not yet used by this test process: the count only grows if the
        // thread really compiled them.
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: false) - compiledBefore > 1000,
            $"{JitInfo.GetCompiledMethodCount(currentThread: false) - compiledBefore} methods compiled");
        Assert.True(CodeWarmUp.Run() > 1500, "the warm-up goes through the page loader, the viewers and the engine");
    }

    [Fact]
    public void The_content_warm_up_reads_its_bundle_with_the_apps_decoder_and_leaves_nothing_loaded()
    {
        var registry = ComponentRegistry.CreateDefault();
        var bundles = new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(registry)));
        var services = new AppServices().With(registry).With(bundles);

        // A sample the app's reader refuses (a class or setting renamed) would leave the first bundle to compile it all.
        Assert.True(ContentWarmUp.For(services).Run(), "the sample bundle was not decoded");
        Assert.Empty(bundles.Loaded);
        Assert.True(registry.PrimeContent() > 20, "the content classes: controls, pictures, models, the animator, the viewers");
    }
}
