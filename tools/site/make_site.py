#!/usr/bin/env python3
"""Writes the maker's web site into src/Corvellan.Server/Content: the home page, the twenty promotion
pages, the privacy policy, the download page and their stylesheet, in the game's look (lacquer red, gold, ivory).

    python3 tools/site/make_site.py

Only the standard library; the pages are plain HTML with one small stylesheet and no scripts. The
promotion pictures (ad_1.png ... ad_20.png) come from the art recipes; a page shows its picture when
it is there. The promotion pages come in English and, in the subfolders Cn/ and Tw/ beside the
pictures' own, in simplified and traditional Chinese: their titles are the pictures' words
(tools/screens/texts.json), and the words the game itself shows (privacy policy, write to us, the
pictures' and beans' names) are the game's own.
"""
import html
import json
import pathlib

ROOT = pathlib.Path(__file__).resolve().parents[2]
CONTENT = ROOT / "src" / "Corvellan.Server" / "Content"
MAKER = "Zentaro"
MAIL = "hello@zentaro.example"
TEXTS = json.loads((ROOT / "tools" / "screens" / "texts.json").read_text(encoding="utf-8"))

# The words round every page, by language: the Chinese privacy-policy and mail captions are the
# game's own (its catalogue's "PrivacyPolicyBtn" and "InfoMail").
CHROME = {
    "En": {"lang": "en", "home": "Home", "privacy": "Privacy Policy", "mail": "Mail us",
           "more": f"More from {MAKER}", "next": "Next: ", "title": "{0}: Corvellan"},
    "Cn": {"lang": "zh-CN", "home": "首页", "privacy": "隐私政策", "mail": "写信给我们",
           "more": f"更多 {MAKER} 作品", "next": "下一个：", "title": "{0}：Corvellan"},
    "Tw": {"lang": "zh-TW", "home": "首頁", "privacy": "隱私政策", "mail": "寫信給我們",
           "more": f"更多 {MAKER} 作品", "next": "下一個：", "title": "{0}：Corvellan"},
}

CSS = """\
:root {
  --lacquer: #8e1b1b;
  --lacquer-deep: #5e0f0f;
  --gold: #e8b64c;
  --ivory: #f7f1e3;
  --ink: #2b1a12;
}
* { box-sizing: border-box; }
html { background: var(--lacquer-deep); }
body {
  margin: 0 auto;
  max-width: 44rem;
  min-height: 100vh;
  padding: 0 0 3rem;
  background: var(--ivory);
  color: var(--ink);
  font: 1.05rem/1.6 "Noto Sans", "Noto Sans CJK SC", system-ui, sans-serif;
}
header {
  background: linear-gradient(var(--lacquer), var(--lacquer-deep));
  border-bottom: 0.3rem solid var(--gold);
  color: var(--ivory);
  padding: 1.6rem 1.5rem 1.3rem;
  text-align: center;
}
header .maker { color: var(--gold); font-size: 0.9rem; letter-spacing: 0.3em; text-transform: uppercase; }
header h1 { font-size: 2rem; line-height: 1.2; margin: 0.3rem 0 0; }
main { padding: 0.5rem 1.5rem; }
h2 { color: var(--lacquer); border-bottom: 0.12rem solid var(--gold); padding-bottom: 0.2rem; margin-top: 2rem; }
a { color: var(--lacquer); font-weight: 600; }
a:hover, a:focus { color: var(--lacquer-deep); background: #f3e2b4; }
.banner { display: block; width: 100%; height: auto; border: 0.2rem solid var(--gold); border-radius: 0.6rem; margin: 1.2rem 0; }
.grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(9rem, 1fr)); gap: 0.6rem; padding: 0; list-style: none; }
.grid a {
  display: block; padding: 0.6rem 0.8rem; border-radius: 0.5rem; text-decoration: none;
  background: var(--lacquer); color: var(--ivory); border: 0.12rem solid var(--gold);
}
.grid a:hover, .grid a:focus { background: var(--lacquer-deep); color: var(--gold); }
.grid small { display: block; color: var(--gold); font-weight: 400; }
.button {
  display: inline-block; margin-top: 1rem; padding: 0.6rem 1.2rem; border-radius: 2rem;
  background: var(--gold); color: var(--ink); text-decoration: none; border: 0.12rem solid var(--lacquer);
}
footer { margin: 2.5rem 1.5rem 0; padding-top: 1rem; border-top: 0.12rem solid var(--gold); font-size: 0.9rem; }
footer a { margin-right: 1.2rem; }
"""

# The twenty promotions: a title and a few words each, about the game and the maker.
PROMOTIONS = [
    ("The lacquer table", "A deep red table with gold trim: the Red theme, one tap away in the options menu."),
    ("Golden beans", "Every round costs one golden bean; watch a short video and more beans are yours."),
    ("Four seats, one table", "Stake for four players at once, each with their own colour and balance."),
    ("Six pictures", "Calabash, Coin, Crab, Fish, Prawn and Rooster: pick the pictures you believe in."),
    ("Paid n + 1 times", "A picture that shows twice pays three times the stake. The banker pays every winner."),
    ("Shake it your way", "Hold the round view, or shake with the arrow keys: the dice tumble as real bodies."),
    ("A see-through cup", "Turn the cup glass-clear in the options and watch the dice settle beneath it."),
    ("Three languages", "English, simplified Chinese and traditional Chinese, switched at any time."),
    ("Music for the table", "Three tracks in three moods, or silence: choose in the options menu."),
    ("Fair dice, shown", "The statistics page counts every picture the dice have shown against the fair share."),
    ("The blue table", "Calm as a winter night: the Blue theme keeps every picture readable."),
    ("The jade table", "The Green theme: felt and jade for a quiet round among friends."),
    ("The amber table", "The Yellow theme glows like lanterns on the first night of the year."),
    ("The walnut table", "The Brown theme: a wooden table that feels like home."),
    ("The night table", "The Black theme, the classic: gold and ivory on black lacquer."),
    ("Learn in a minute", "The tutorial shows each step of a round: start, shake, put down, bet, open."),
    ("Help in pictures", "Help pages in every language explain the round and the golden beans."),
    ("The banker's side", "Every stake has a counterpart: see how the banker fared after each round."),
    ("New-year gathering", "A festive table for the holidays: bright pictures, confident numbers."),
    ("Made by Zentaro", "A small studio that makes games for a relaxed evening. Thank you for playing."),
]

# The same few words in simplified and traditional Chinese, in the game's words for what it shows
# (golden beans, the six pictures, balance, statistics, the fair share, the options).
PROMOTION_TEXTS = {
    "Cn": [
        "深红色的牌桌配上金边：红色主题，在选项里一点即换。",
        "每局花费一颗金豆；看一段短视频，就能得到更多金豆。",
        "同时为四位玩家下注，每位都有自己的颜色和结余。",
        "葫芦、铜钱、螃蟹、鱼、虾和公鸡：押你看好的图案。",
        "一个图案开出两次，赔三倍注码。庄家向每位赢家派彩。",
        "按住右上角的圆形图案，或用方向键摇动：骰子像真的一样翻滚。",
        "在选项里把骰盅变得像玻璃一样透明，看骰子在下面停定。",
        "英文、简体中文和繁体中文，随时切换。",
        "三首乐曲，三种心情，或者一片安静：在选项里选择。",
        "统计页把骰子开出的每个图案与公平份额对比计数。",
        "宁静如冬夜：蓝色主题让每个图案都清晰易读。",
        "绿色主题：绒布与翡翠，和朋友静享一局。",
        "黄色主题如新年第一夜的灯笼般闪耀。",
        "棕色主题：一张像家一样温暖的木桌。",
        "黑色主题，经典之选：黑漆上的金与象牙白。",
        "教学展示一局的每一步：开始、摇骰、放下、下注、开盅。",
        "每种语言的说明页都讲解一局的玩法和金豆。",
        "每注都有对手：每局之后看看庄家的输赢。",
        "节日的欢乐牌桌：亮丽图案，清晰数字。",
        "一家为轻松夜晚制作游戏的小工作室。感谢游玩！",
    ],
    "Tw": [
        "深紅色的牌桌配上金邊：紅色主題，在選項裡一點即換。",
        "每局花費一顆金豆；看一段短視頻，就能得到更多金豆。",
        "同時為四位玩家下注，每位都有自己的顏色和結餘。",
        "葫蘆、銅錢、螃蟹、魚、蝦和公雞：押你看好的圖案。",
        "一個圖案開出兩次，賠三倍注碼。莊家向每位贏家派彩。",
        "按住右上角的圓形圖案，或用方向鍵搖動：骰子像真的一樣翻滾。",
        "在選項裡把骰盅變得像玻璃一樣透明，看骰子在下面停定。",
        "英文、簡體中文和繁體中文，隨時切換。",
        "三首樂曲，三種心情，或者一片安靜：在選項裡選擇。",
        "統計頁把骰子開出的每個圖案與公平份額對比計數。",
        "寧靜如冬夜：藍色主題讓每個圖案都清晰易讀。",
        "綠色主題：絨布與翡翠，和朋友靜享一局。",
        "黃色主題如新年第一夜的燈籠般閃耀。",
        "棕色主題：一張像家一樣溫暖的木桌。",
        "黑色主題，經典之選：黑漆上的金與象牙白。",
        "教學展示一局的每一步：開始、搖骰、放下、下注、開盅。",
        "每種語言的說明頁都講解一局的玩法和金豆。",
        "每注都有對手：每局之後看看莊家的輸贏。",
        "節日的歡樂牌桌：亮麗圖案，清晰數字。",
        "一家為輕鬆夜晚製作遊戲的小工作室。感謝遊玩！",
    ],
}


def promotions(language):
    """The twenty (title, text) pairs in a language: the Chinese titles are the pictures' own."""
    if language == "En":
        return PROMOTIONS
    titles = [t for t, _ in TEXTS["ads" + language]]
    assert len(titles) == len(PROMOTIONS) == len(PROMOTION_TEXTS[language])
    return list(zip(titles, PROMOTION_TEXTS[language]))


def page(title, body, heading=None, language="En"):
    c = CHROME[language]
    return f"""<!doctype html>
<html lang="{c['lang']}">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>{html.escape(title)}</title>
<link rel="stylesheet" href="/site.css">
</head>
<body>
<header><div class="maker">{MAKER}</div><h1>{html.escape(heading or title)}</h1></header>
<main>
{body}
</main>
<footer><a href="/">{c['home']}</a><a href="/privacy-policy/008-001-en.html">{c['privacy']}</a><a href="mailto:{MAIL}">{c['mail']}</a></footer>
</body>
</html>
"""


def home():
    items = "\n".join(
        f'<li><a href="/promotion/Corvellan/link_{n}.html">{html.escape(t)}<small>No. {n}</small></a></li>'
        for n, (t, _) in enumerate(PROMOTIONS, start=1))
    body = f"""<p>{MAKER} makes Corvellan, a dice table for four seats and a banker: three dice under a cup,
six pictures on the mat, and golden beans that pay for each round.</p>
<h2>Corvellan</h2>
<p>Shake the cup, set it down, stake your chips on the pictures you believe in, and open it. A stake on
a picture that shows n times is paid n + 1 times. Themes, sound, music, three languages, help pages
and a tutorial come with it.</p>
<h2>What is new</h2>
<ul class="grid">
{items}
</ul>
<h2>Contact</h2>
<p>Questions, ideas or trouble with the game? Write to <a href="mailto:{MAIL}">{MAIL}</a>.</p>"""
    return page(f"{MAKER}: Corvellan", body, "Corvellan")


def promotion(n, title, text, language="En"):
    c = CHROME[language]
    nxt = n % len(PROMOTIONS) + 1
    body = f"""<img class="banner" src="/promotion/Corvellan/ad_{n}.png" width="1080" height="270" alt="{html.escape(title)}">
<p>{html.escape(text)}</p>
<p><a class="button" href="/">{c['more']}</a></p>
<p>{c['next']}<a href="/promotion/Corvellan/link_{nxt}.html">{html.escape(promotions(language)[nxt - 1][0])}</a></p>"""
    return page(c["title"].format(title), body, title, language)


def privacy():
    body = f"""<p>This policy says what the game Corvellan and {MAKER}'s server learn about you, and what
becomes of it. In short: nothing that names you.</p>
<h2>In the game</h2>
<p>Your options, seat balances, golden beans and picture totals are kept on your own computer, in the
game's data folder. They are not sent anywhere.</p>
<h2>On our server</h2>
<ul>
<li><strong>Sign-in.</strong> When the game starts it signs in anonymously: our server gives it a
random, signed token that expires after a day. The token holds no name, no mail address and nothing
about your computer, and the server keeps no list of tokens.</li>
<li><strong>Settings and messages.</strong> With that token the game fetches the current settings and
our message to players. Nothing is sent about you in return.</li>
<li><strong>Pictures and adverts.</strong> The game downloads a promotion picture and, when you ask
for more golden beans, our own adverts. It tells the server that an advert was shown, followed or
watched to its end, by the advert's number only; the server counts these.</li>
<li><strong>Logs.</strong> Like any web server, ours writes a line for each request: the time, the
address asked for, the answer, and the network address the request came from. Tokens and keys are
never written. We use these lines to keep the service running and to stop abuse, and delete them
within 30 days.</li>
</ul>
<h2>Links</h2>
<p>A tap on the promotion banner opens one of our pages in your browser; your browser then follows its
own privacy settings.</p>
<h2>Children</h2>
<p>Corvellan asks for no personal information from anyone, children included.</p>
<h2>Contact</h2>
<p>Questions about this policy: <a href="mailto:{MAIL}">{MAIL}</a>.</p>"""
    return page(f"Privacy Policy: {MAKER}", body, "Privacy Policy")


def download():
    body = f"""<p>A newer version of Corvellan is out. Your preferences, seat balances, golden beans and picture
totals live in the game's data folder, apart from the game itself, so a new version keeps them.</p>
<h2>Get it</h2>
<p>Corvellan comes as a folder for each system, the runtime inside: Linux (x64), Windows (x64) and
macOS (Apple silicon). Write to <a href="mailto:{MAIL}">{MAIL}</a> and we send you the newest one.</p>
<h2>Install it</h2>
<ul>
<li><strong>Linux.</strong> Unpack the folder and run <code>install.sh</code> in it: the game goes to your
own programs, with an entry in the desktop's menu. Running it again over an older version replaces it.</li>
<li><strong>Windows.</strong> Unpack the folder and start <code>Corvellan.exe</code> in it.</li>
<li><strong>macOS.</strong> Unpack the folder and start <code>./Corvellan</code> in it.</li>
</ul>
<p><a class="button" href="/">More from {MAKER}</a></p>"""
    return page(f"Download: Corvellan", body, "The newest Corvellan")


def write(rel, text):
    path = CONTENT / rel
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_text(text, encoding="utf-8")


def main():
    write("site.css", CSS)
    write("index.html", home())
    write("privacy-policy/008-001-en.html", privacy())
    write("download/Corvellan.html", download())
    # The pages at the same addresses in each language, as the pictures: English beside them, the others
    # in the language's subfolder.
    for language in CHROME:
        folder = "promotion/Corvellan/" + ("" if language == "En" else language + "/")
        for n, (title, text) in enumerate(promotions(language), start=1):
            write(f"{folder}link_{n}.html", promotion(n, title, text, language))
    print(f"wrote the site into {CONTENT}")


if __name__ == "__main__":
    main()
