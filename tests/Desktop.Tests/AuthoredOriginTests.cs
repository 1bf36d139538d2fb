using PageLife.App;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The app's links to pages of the book (the menu's partners, the video logo) are authored on the content server as
/// <c>pagelife serve demo</c> serves it, and open on the server the run's catalogue comes from.
/// </summary>
public sealed class AuthoredOriginTests
{
    [Theory]
    [InlineData("http://127.0.0.1:41234/catalogue.json", "http://127.0.0.1:41234/site/index.html")]
    [InlineData("http://127.0.0.1:8080/catalogue.json", "http://127.0.0.1:8080/site/index.html")]
    [InlineData("https://books.example/my%20book/catalogue.json", "https://books.example/my%20book/site/index.html")]
    [InlineData("http://127.0.0.1:9/a\"b/catalogue.json", "http://127.0.0.1:9/a%22b/site/index.html")]
    public void The_video_logo_opens_the_books_page_on_the_runs_content_server(string catalogue, string opened)
    {
        var addresses = new ContentAddresses(catalogue, catalogue);
        var resolver = AppSceneList.Resolver(addresses, ComponentRegistry.CreateDefault());

        var viewer = resolver.ResolveTemplate("Templates/VideoViewer.template.json", "test").Create();

        Assert.Equal(opened, viewer.FindDescendant("Panel/Logo")!.GetComponent<YoutubeLogo>()!.youtubeurl);
    }

    [Fact]
    public void Text_that_names_no_authored_address_is_left_as_it_is()
    {
        var origin = AuthoredOrigin.For(new ContentAddresses("http://127.0.0.1:5000/catalogue.json", "x"));
        const string json = """{ "a": "http://127.0.0.1:8081/site/x.html", "b": "https://example.org/" }""";
        Assert.Equal(json, origin.Apply(json));
        Assert.Equal("""{ "a": "http://127.0.0.1:5000/site/x.html" }""", origin.Apply("""{ "a": "http://127.0.0.1:8080/site/x.html" }"""));
    }
}
