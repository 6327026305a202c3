/*
 * Drives the user agreement gate through simulated clicks in a headless scene and checks what the
 * player would see. GateObject describes the scene as JSON, and Open loads it with the documents
 * and texts, picks the language, activates the gate and runs one frame. The tests then click
 * buttons by their scene path and read labels, visibility, stored preferences and the quit flag.
 * Open returns a screen and a font that the calling test must dispose.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;
using static Launcher.Tests.Screens.ScreenScenes;

namespace Launcher.Tests.Screens;

public sealed class AgreementGateTests
{
    /// <summary>
    /// These paths must match the node names in GateObject, because clicks, lookups and the
    /// component's own references all go by path.
    /// </summary>
    private const string Gate = Root + "/user_agreement";
    private const string Notice = Gate + "/notice";
    private const string Document = Gate + "/document";

    /// <summary>
    /// Each entry is a text id, its Chinese text and its English text. The ids are the ones used by
    /// the labels below and by the gate when it changes a caption.
    /// </summary>
    private static readonly (string, string, string)[] Texts =
    {
        ("21524", "同意", "Agree"),
        ("21525", "拒绝", "Refuse"),
        ("20507", "确定", "Confirm"),
        ("20137", "返回", "Back"),
        ("21389", "用户协议", "User Agreement"),
        ("21390", "隐私政策", "Privacy Policy"),
        ("29101", "请阅读并同意用户协议和隐私政策。", "Please read and accept the User Agreement and the Privacy Policy."),
        ("29102", "不同意将无法进入游戏，确定退出吗？", "Without your consent the game cannot start. Quit now?"),
        ("29103", "关闭", "Close"),
    };

    private static JsonObject GateObject()
    {
        // All buttons report to the gate object itself: links, page buttons and the close button
        // call click_user_agreement, while agree and quit call click.
        const string target = Gate;
        const string doc = "click_user_agreement";
        // The component's references are given as paths and its documents as asset names. The
        // gate, the document and the second prompt start inactive, so activating the gate shows
        // the notice with its first prompt alone.
        JsonObject gate = Node("user_agreement",
            new JsonArray(
                Component("UIPanel", new JsonObject { ["mDepth"] = 10 }),
                Component("user_agreement", new JsonObject
                {
                    ["m_usernotice_panel"] = Notice,
                    ["m_user_agreement_panel"] = Document,
                    ["m_up_panel"] = Document + "/uppage",
                    ["m_down_panel"] = Document + "/downpage",
                    ["m_tishi"] = Notice + "/tishi",
                    ["m_tishi2"] = Notice + "/tishi2",
                    ["m_user_agreement_text"] = Document + "/view/text",
                    ["m_user_Label_text"] = Document + "/title",
                    ["m_user_agree"] = Notice + "/agree/Label",
                    ["m_user_quit"] = Notice + "/quit/Label",
                    ["mUserAgreementTxt_sim"] = new JsonObject { ["asset"] = "doc/agreement_sim" },
                    ["mUserPrivacyTxt_sim"] = new JsonObject { ["asset"] = "doc/privacy_sim" },
                    ["mUserAgreementTxt_en"] = new JsonObject { ["asset"] = "doc/agreement_en" },
                    ["mUserPrivacyTxt_en"] = new JsonObject { ["asset"] = "doc/privacy_en" },
                })),
            new JsonArray(
                Node("back", new JsonArray(Sprite("blue", 1120, 700, depth: 0))),
                Node("notice", null, new JsonArray(
                    Node("tishi", new JsonArray(Translated("29101", 760, 120)), y: 120),
                    Node("tishi2", new JsonArray(Translated("29102", 760, 120)), y: 120, active: false),
                    TranslatedButton("agreement", -160, 0, target, doc, "21389"),
                    TranslatedButton("privacy", 160, 0, target, doc, "21390"),
                    Button("agree", -160, -170, 220, 64, target, "click"),
                    Button("quit", 160, -170, 220, 64, target, "click"))),
                Node("document", null, new JsonArray(
                    Node("title", new JsonArray(Label("", 600, 40, size: 28)), y: 230),
                    Node("view",
                        new JsonArray(Component("UIPanel", new JsonObject
                        {
                            ["mDepth"] = 11, ["mClipping"] = "SoftClip", ["mClipRange"] = new JsonArray(0, 0, 820, 360),
                        })),
                        new JsonArray(Node("text", new JsonArray(Component("UILabel", new JsonObject
                        {
                            ["mFont"] = new JsonObject { ["asset"] = Font }, ["mText"] = "", ["mWidth"] = 800, ["mHeight"] = 340,
                            ["mDepth"] = 5, ["mOverflow"] = "ClampContent", ["mAlignment"] = "Left",
                        }))))),
                    Button("uppage", -300, -230, 160, 56, target, doc, "<"),
                    Button("downpage", 300, -230, 160, 56, target, doc, ">"),
                    TranslatedButton("agree_content_btn", 0, -230, target, doc, "29103")), active: false)),
            active: false);
        return gate;
    }

    private static JsonObject Translated(string id, int width, int height)
    {
        JsonObject label = Label(id, width, height);
        // The id is also the label's initial text, so a missed translation shows up as a bare
        // number on the screen.
        label["fields"]!["mId"] = id;
        label["fields"]!["mLanguage"] = true;
        return label;
    }

    private static JsonObject TranslatedButton(string name, float x, float y, string target, string function, string id)
    {
        JsonObject button = Button(name, x, y, 220, 64, target, function);
        // Relies on Button placing its caption as the first child. A change to that layout breaks
        // this helper.
        JsonObject caption = (JsonObject)button["children"]![0]!;
        JsonObject label = Translated(id, 210, 56);
        label["fields"]!["mColor"] = new JsonArray(0.1, 0.12, 0.2, 1);
        label["fields"]!["mDepth"] = 6;
        // Replaces the caption's whole component list, so the plain label from Button is dropped
        // and not drawn beneath the translated one.
        caption["components"] = new JsonArray(label);
        return button;
    }

    /// <summary>Loads the gate with the texts of <paramref name="language"/> and shows it, as a start without consent does.</summary>
    private static (ScreenHarness Screen, UIFont Font) Open(e_language language, string agreementEn = "Terms one.<#!#>Terms two.<#!#>Terms three.",
        string privacyEn = "Privacy one.<#!#>Privacy two.")
    {
        (ScreenHarness screen, UIFont font) = Harness();
        // The documents are registered before the scene is loaded, because the gate's fields refer
        // to them by asset name.
        screen.AddAsset("doc/agreement_sim", Text("doc/agreement_sim", "用户协议全文。\n第一条……\n第二条……"));
        screen.AddAsset("doc/privacy_sim", Text("doc/privacy_sim", "隐私政策全文。"));
        screen.AddAsset("doc/agreement_en", Text("doc/agreement_en", agreementEn));
        screen.AddAsset("doc/privacy_en", Text("doc/privacy_en", privacyEn));
        screen.LoadScene(LauncherScene(GateObject()));
        // Language and texts are in place before the gate wakes, so it builds its captions in the
        // right language at once.
        GameData.Instance.m_language = language;
        LoadTexts(screen, Texts);
        // A path lookup does not find an inactive object, which Shown relies on, so the gate is
        // reached through its active parent.
        screen.Host.Scenes.FindByPath(Root)!.Find("user_agreement")!.SetActive(true);
        // One frame lets the newly activated components start and set their texts before a test
        // reads or clicks anything.
        screen.Step();
        return (screen, font);
    }

    /// <summary>
    /// Visible here means that the lookup finds the object, so a hidden parent hides its children
    /// too: with the notice closed, its buttons count as not shown.
    /// </summary>
    private static bool Shown(ScreenHarness screen, string path) => screen.Host.Scenes.FindByPath(path) is not null;

    private static string DocumentText(ScreenHarness screen) => screen.Find<UILabel>(Document + "/view/text").text;

    [FontTheory]
    [InlineData("agreement", "用户协议全文。\n第一条……\n第二条……", "用户协议")]
    [InlineData("privacy", "隐私政策全文。", "隐私政策")]
    public void Simplified_chinese_shows_a_document_whole_with_its_title_and_no_page_controls(string link, string text, string title)
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.Simplified);
        using (screen)
        using (font)
        {
            screen.Click(Notice + "/" + link);

            // The Chinese text has no page marker and several lines, and it must appear in full,
            // line breaks included. The English documents are split instead.
            Assert.Equal(text, DocumentText(screen));
            Assert.Equal(title, screen.Find<UILabel>(Document + "/title").text);
            // The document replaces the notice, so the agree and quit buttons cannot be reached
            // while it is open.
            Assert.False(Shown(screen, Notice));
            Assert.False(Shown(screen, Document + "/uppage"));
            Assert.False(Shown(screen, Document + "/downpage"));
        }
    }

    [FontFact]
    public void English_documents_page_at_the_marker_with_controls_only_where_a_further_page_exists()
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.English);
        using (screen)
        using (font)
        {
            screen.Click(Notice + "/agreement");
            // The triple is the page text, whether a previous page exists and whether a next one
            // does. The first of three pages offers just the next one.
            Assert.Equal(("Terms one.", false, true), (DocumentText(screen), Shown(screen, Document + "/uppage"), Shown(screen, Document + "/downpage")));
            Assert.Equal("User Agreement", screen.Find<UILabel>(Document + "/title").text);

            screen.Click(Document + "/downpage");
            // The middle page is the one place where both controls show.
            Assert.Equal(("Terms two.", true, true), (DocumentText(screen), Shown(screen, Document + "/uppage"), Shown(screen, Document + "/downpage")));

            screen.Click(Document + "/downpage");
            Assert.Equal(("Terms three.", true, false), (DocumentText(screen), Shown(screen, Document + "/uppage"), Shown(screen, Document + "/downpage")));

            // Going back must show the neighbouring page, not jump to the first.
            screen.Click(Document + "/uppage");
            Assert.Equal("Terms two.", DocumentText(screen));

            // Back to the notice, then the other document opens on its first page.
            screen.Click(Document + "/agree_content_btn");
            Assert.True(Shown(screen, Notice));
            screen.Click(Notice + "/privacy");
            Assert.Equal(("Privacy one.", false, true), (DocumentText(screen), Shown(screen, Document + "/uppage"), Shown(screen, Document + "/downpage")));
            Assert.Equal("Privacy Policy", screen.Find<UILabel>(Document + "/title").text);
        }
    }

    /// <summary>
    /// The text is split at the marker and empty pieces are kept: "Only page.&lt;#!#&gt;" gives two
    /// pages, the second blank. Without a marker the result is a single blank page with no control
    /// to go on.
    /// </summary>
    [FontTheory]
    [InlineData("Only page.<#!#>", new[] { "Only page.", "" })]
    [InlineData("<#!#>Second.", new[] { "", "Second." })]
    [InlineData("No marker at all.", new[] { "" })]
    public void Empty_pieces_are_pages_and_a_document_without_the_marker_shows_an_empty_page(string document, string[] pages)
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.English, agreementEn: document);
        using (screen)
        using (font)
        {
            screen.Click(Notice + "/agreement");
            var seen = new List<string> { DocumentText(screen) };
            // Walks forward for as long as the next control shows, so the number of pages seen is
            // itself part of the check. A control that failed to hide on the last page would keep
            // the loop running.
            while (Shown(screen, Document + "/downpage"))
            {
                screen.Click(Document + "/downpage");
                seen.Add(DocumentText(screen));
            }

            Assert.Equal(pages, seen);
        }
    }

    [FontFact]
    public void Quit_then_agree_quits_and_stores_nothing_and_quit_twice_returns_to_the_normal_labels()
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.English);
        using (screen)
        using (font)
        {
            // In the normal state the left button agrees and the right one refuses. The buttons
            // stay the same throughout, and just their captions and meaning change.
            Assert.Equal(("Agree", "Refuse"), (screen.Find<UILabel>(Notice + "/agree/Label").text, screen.Find<UILabel>(Notice + "/quit/Label").text));

            // The first refusal only asks again: the prompt changes to the question about
            // quitting, the left button now confirms and the right one goes back.
            screen.Click(Notice + "/quit");
            Assert.Equal(("Confirm", "Back"), (screen.Find<UILabel>(Notice + "/agree/Label").text, screen.Find<UILabel>(Notice + "/quit/Label").text));
            Assert.Equal((false, true), (Shown(screen, Notice + "/tishi"), Shown(screen, Notice + "/tishi2")));

            screen.Click(Notice + "/quit");
            Assert.Equal(("Agree", "Refuse"), (screen.Find<UILabel>(Notice + "/agree/Label").text, screen.Find<UILabel>(Notice + "/quit/Label").text));
            Assert.Equal((true, false), (Shown(screen, Notice + "/tishi"), Shown(screen, Notice + "/tishi2")));
            // Two presses of quit cancel each other out, so the launcher must still be running
            // here.
            Assert.False(screen.Host.IsQuitting);

            // From the normal state again, quit asks the question and the agree button answers it.
            // That same button would have given consent one click earlier, so the outcome depends
            // on the order.
            screen.Click(Notice + "/quit");
            screen.Click(Notice + "/agree");

            Assert.True(screen.Host.IsQuitting);
            // Pressing agree as a confirmation must not count as consent: the preference reads 0,
            // where real consent stores 1.
            Assert.Equal(0, screen.Host.Preferences.GetInt("user_agreement_isok"));
            // The update panel stays off, so the launcher does not begin its work while it is
            // quitting.
            Assert.False(screen.Find<GameManagerL>("main").updatego!.ActiveSelf);
        }
    }

    [FontTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agree_stores_the_consent_hides_the_gate_and_activates_the_update_panel(bool panelAlreadyActive)
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.English);
        using (screen)
        using (font)
        {
            SceneObject panel = screen.Find<GameManagerL>("main").updatego!;
            // The panel may be on or off beforehand. Agreeing must leave it active in both cases,
            // which a simple toggle would not.
            panel.SetActive(panelAlreadyActive);

            screen.Click(Notice + "/agree");

            // The stored 1 is what records the consent beyond this screen.
            Assert.Equal(1, screen.Host.Preferences.GetInt("user_agreement_isok"));
            Assert.False(Shown(screen, Gate));
            // Checks the whole chain of parents and not just the panel's own flag, since a panel
            // under a hidden parent would not run.
            Assert.True(panel.ActiveInHierarchy);
            Assert.False(screen.Host.IsQuitting);
        }
    }

    /// <summary>
    /// The handler picks its action by the name of the clicked object. The last name matches no
    /// button, which shows that scrolling back does not depend on the action chosen.
    /// </summary>
    [FontTheory]
    [InlineData("agreement")]
    [InlineData("downpage")]
    [InlineData("agree_content_btn")]
    [InlineData("not_a_button")]
    public void Every_document_click_scrolls_the_text_back_to_its_rest_position(string button)
    {
        (ScreenHarness screen, UIFont font) = Open(e_language.English);
        using (screen)
        using (font)
        {
            screen.Click(Notice + "/agreement");
            UIPanel view = screen.Find<UIPanel>(Document + "/view");
            // Imitates a reader who has scrolled: the clip offset and the position of the panel
            // move by the same 150 in opposite directions, and both have to be reset.
            view.clipOffset = new Vector2(0f, 150f);
            view.Transform.LocalPosition = new Vector3(0f, -150f, 0f);

            // Calls the handler directly with a bare object of the given name, so no such button
            // needs to exist or be visible in the scene.
            screen.Find<user_agreement>(Gate).click_user_agreement(new SceneObject(button));

            // The rest position has y = 2 for both values, not 0, so setting them back to zero
            // would fail.
            Assert.Equal(new Vector2(0f, 2f), view.clipOffset);
            Assert.Equal(new Vector3(0f, 2f, 0f), view.Transform.LocalPosition);
        }
    }

    [FontTheory]
    [InlineData(e_language.Simplified, "agreement-gate-zh")]
    [InlineData(e_language.English, "agreement-gate-en")]
    public void The_gate_draws_like_its_reference_in_both_languages(e_language language, string reference)
    {
        (ScreenHarness screen, UIFont font) = Open(language);
        using (screen)
        using (font)
        {
            // Two pictures per language are compared, for example agreement-gate-en-notice and
            // then agreement-gate-en-document after the click.
            screen.AssertLooksLike(reference + "-notice");
            screen.Click(Notice + "/agreement");
            screen.AssertLooksLike(reference + "-document");
            // A picture can match even though something was logged on the way, so the errors are
            // checked separately.
            Assert.Empty(screen.Test.Errors);
        }
    }
}
