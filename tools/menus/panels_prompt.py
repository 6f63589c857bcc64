"""A line of text to type over another panel (UI/TextPrompt): a caption, the field with its caret, the keys it
takes, a message line for what was wrong with the answer, and OK and Cancel."""
from common import write, node, comp, template
from ui import *

TP = "TextPrompt"


def text_prompt():
    root = node("TextPrompt", [
        canvas(95, nav=False), full(),
        comp(TP, captionTxt="Card/Caption", fieldTxt="Card/Field/Text", hintTxt="Card/Hint", messageTxt="Card/Message"),
    ], [
        # Covers the panel under it, so a click there does nothing while the prompt waits.
        backdrop(color="#04060BC8"),
        card("Card", "c", (0, 0), (940, 330), children=[
            node("Caption", [rect("t", (0, -24), (880, 36), pivot=(0.5, 1)), text("", 26, TEXT, "MiddleLeft", bold=True)]),
            node("Field", [rect("t", (0, -76), (880, 58), pivot=(0.5, 1)), image("#0B1020FF", 12)], [
                node("Edge", [full(-2), image(ACCENT, 14, ray=False, ringWidth=2)]),
                node("Text", [full(14), text("", 22, TEXT, "MiddleLeft")]),
            ]),
            node("Hint", [rect("t", (0, -146), (880, 48), pivot=(0.5, 1)), text("", 16, SUB, "UpperLeft")]),
            node("Message", [rect("t", (0, -196), (880, 44), pivot=(0.5, 1)), text("", 18, ORANGE, "UpperLeft")]),
            button("OkButton", "b", (-130, 28), (240, 56), "OK  ENTER", ACCENT, [call(TP, "OnPress_Accept", target="")], fsize=22),
            button("CancelButton", "b", (130, 28), (240, 56), "CANCEL  ESC", CARD2, [call(TP, "OnPress_Cancel", target="")], fsize=22, tcolor=TEXT),
        ]),
    ])
    for b in root["children"][1]["children"][-2:]:
        b["components"][0]["fields"]["pivot"] = [0.5, 0]
    return template(root)


if __name__ == "__main__":
    write("UI/TextPrompt.json", text_prompt())
