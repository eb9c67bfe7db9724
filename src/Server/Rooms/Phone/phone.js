// The phone page of 함께 풀기: joins a room over one WebSocket, shows each phase the server sends, answers,
// and comes back to its seat with the resume token kept in this browser's local storage.
"use strict";
// Everything below shares the variables at the top. A room is entered from the code in the page or
// from the code form; both load the room, then either resume with a stored token or ask for a
// name. After that the server leads: receive takes each message, the phase handlers keep theirs in
// current and choose the screen. The phone runs ahead of the server in one place, showing an
// answer as sent before it is confirmed, and error takes that back if it is refused.
(function () {
  const $ = (id) => document.getElementById(id);
  const app = $("app");
  const shapes = ["▲ 빨강", "◆ 파랑", "● 노랑", "■ 초록"];
  let code = app.dataset.code || "";
  let info = null;          // the room as GET /api/rooms/CODE describes it
  let socket = null;
  let seat = null;          // { seat, name, team } once welcomed
  // Index into info.teams, null until a team button is pressed. Team 0 is a real choice, so tests
  // compare with null.
  let team = null;
  let retry = 0;
  let ended = false;        // removed, replaced or closed: no reconnecting
  let current = null;       // the phase message shown
  let shownAt = 0;          // performance.now() when the running question was drawn
  let deadline = 0;         // performance.now() when its countdown ends
  // The one countdown interval. It is cleared before a new one is set, or two would tick side by
  // side.
  let timer = 0;
  // Index of the answer shown as sent, null when there is none. Index 0 is a real answer, so a
  // plain truth test would lose it.
  let sentChoice = null;
  let pendingJoin = null;
  let cut = false;          // this phone's own connection is lost
  let leaderAway = false;   // the big screen's connection is, as the server tells

  // One entry per room code, so a token for one room does not overwrite another's.
  const key = () => "bq-room-" + code;
  // Gives null for a missing entry, for text that does not parse and for storage the browser
  // refuses. Callers treat all three as having no seat to resume.
  const stored = () => { try { return JSON.parse(localStorage.getItem(key()) || "null"); } catch (e) { return null; } };
  const store = (v) => { try { v ? localStorage.setItem(key(), JSON.stringify(v)) : localStorage.removeItem(key()); } catch (e) { /* private mode: no resume */ } };

  function show(name) {
    for (const s of document.querySelectorAll(".screen")) s.hidden = s.id !== "screen-" + name;
    document.body.dataset.screen = name;
  }
  function problem(text) { $("problem").textContent = text || ""; }
  function banner(text) { const b = $("banner"); b.textContent = text || ""; b.hidden = !text; }
  // The phone's own lost connection comes first: while it lasts, nothing is known of the leader's.
  function status() {
    banner(cut ? "연결이 끊겼어요. 다시 연결하는 중…" : leaderAway ? "진행자 화면의 연결이 끊겼어요. 다시 연결되기를 기다리는 중이에요…" : "");
  }
  const number = (n) => Number(n).toLocaleString("ko-KR");

  // ---- joining ----

  async function loadRoom() {
    // Each failure shows its own message here and gives null, so callers need only stop.
    try {
      const r = await fetch("/api/rooms/" + encodeURIComponent(code), { cache: "no-store" });
      if (r.status === 404) { problem("그런 방이 없어요. 방 번호를 확인해 주세요."); return null; }
      if (r.status === 429) { problem("방 번호를 너무 많이 틀렸어요. 1분 뒤에 다시 해 주세요."); return null; }
      if (!r.ok) { problem("방을 불러오지 못했어요. 잠시 뒤에 다시 해 주세요."); return null; }
      return await r.json();
    } catch (e) {
      problem("서버에 연결할 수 없어요. 와이파이를 확인해 주세요.");
      return null;
    }
  }

  function nameScreen() {
    $("room-code").textContent = code;
    const list = $("team-list");
    list.textContent = "";
    const teams = info && info.teams ? info.teams : [];
    $("teams").hidden = teams.length === 0;
    // The button's position in the list is the team number sent with the join, so the order must
    // stay the server's.
    teams.forEach((t, i) => {
      const b = document.createElement("button");
      b.type = "button";
      b.textContent = t;
      b.setAttribute("aria-pressed", "false");
      b.addEventListener("click", () => {
        team = i;
        for (const o of list.children) o.setAttribute("aria-pressed", o === b ? "true" : "false");
      });
      list.appendChild(b);
    });
    show("name");
    if (info && info.phase === "final") problem("이미 끝난 방이에요.");
  }

  $("code-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    // Spaces may be typed anywhere: "123 456" becomes 123456 before the check for six digits.
    const typed = $("code-input").value.replace(/\s/g, "");
    if (!/^[0-9]{6}$/.test(typed)) { problem("방 번호는 숫자 6자리예요."); return; }
    problem("");
    code = typed;
    info = await loadRoom();
    if (!info) return;
    // Puts the room's own address in the bar without loading a page, so a reload opens this room
    // and not the code form.
    history.replaceState(null, "", "/j/" + code);
    if (stored()) connect(); else nameScreen();
  });

  $("name-form").addEventListener("submit", (e) => {
    e.preventDefault();
    const name = $("name-input").value.trim();
    // Spreading counts code points where length counts UTF-16 units: one emoji outside the basic
    // plane is 1 here and 2 by length.
    if ([...name].length < 2 || [...name].length > 12) { problem("이름은 2~12글자로 써 주세요."); return; }
    if (info && info.teams && info.teams.length > 0 && team === null) { problem("팀을 골라 주세요."); return; }
    problem("");
    // Stops a second tap from opening a second join. A refusal or a close before the welcome
    // enables the button again.
    $("join-button").disabled = true;
    // JSON.stringify drops a field that is undefined, so a room without teams gets a join with no
    // team at all.
    pendingJoin = { t: "join", code, name, team: team === null ? undefined : team };
    connect();
  });

  // ---- the connection ----

  function send(m) { if (socket && socket.readyState === WebSocket.OPEN) socket.send(JSON.stringify(m)); }

  // A stored token wins over a waiting join, so a reconnect returns to the same seat and does not
  // make a new player. With neither, the name has to be asked for.
  function connect() {
    const saved = stored();
    const hello = saved ? { t: "resume", code, token: saved.token } : pendingJoin;
    if (!hello) { nameScreen(); return; }
    const ws = new WebSocket((location.protocol === "https:" ? "wss:" : "ws:") + "//" + location.host + "/rooms/socket");
    socket = ws;
    ws.onopen = () => ws.send(JSON.stringify(hello));
    // A newer connect replaces socket, and whatever still arrives on an older connection is
    // ignored.
    ws.onmessage = (e) => { if (ws === socket) receive(JSON.parse(e.data)); };
    ws.onclose = () => {
      if (ws !== socket || ended) return;
      socket = null;
      // Without a seat there is nothing to resume: no retry, and the player may press join again.
      if (!seat) { $("join-button").disabled = false; return; }
      cut = true;
      status();
      // Raised before it is used as an index, so the first wait is 300 ms, the second 700, and
      // from the sixth on 5000. A welcome sets it back to 0.
      retry = Math.min(retry + 1, 6);
      setTimeout(connect, [0, 300, 700, 1500, 2500, 4000, 5000][retry]);
    };
  }

  // ended is set before the socket closes, since the close handler would otherwise take it for a
  // lost connection and reconnect.
  function finish(title, line) {
    ended = true;
    clearInterval(timer);
    cut = leaderAway = false;
    banner("");
    $("end-title").textContent = title;
    $("end-line").textContent = line;
    show("end");
    if (socket) socket.close();
  }

  function receive(m) {
    switch (m.t) {
      case "ping": send({ t: "pong", n: m.n }); return;
      case "welcome":
        // A seat changes how later trouble is read: a close now leads to a reconnect, and an error
        // concerns the game and not the join.
        seat = { seat: m.seat, name: m.name, team: m.team };
        // A welcome without a token leaves the stored one in place.
        if (m.token) store({ token: m.token });
        pendingJoin = null;
        retry = 0;
        // The server says at once if the leader is still away.
        cut = leaderAway = false;
        status();
        // Laid over what loadRoom fetched: fields in the message win, the others stay.
        info = Object.assign(info || {}, m.room);
        const teamName = info.teams && info.teams.length ? " · " + info.teams[m.team] : "";
        $("who").textContent = m.name + teamName;
        $("who").hidden = false;
        return;
      case "lobby": current = m; show("wait"); $("wait-title").textContent = "곧 시작해요"; return;
      case "question": question(m); return;
      // The choice the server holds replaces the phone's own.
      case "answered": sentChoice = m.choice; sent(); return;
      case "reveal": reveal(m); return;
      case "final": final(m); return;
      // The token is forgotten first, so a reload asks for a name and does not try the lost seat
      // again.
      case "removed": store(null); finish("진행자가 이 방에서 내보냈어요", "다시 들어오려면 방 번호로 새로 참가해 주세요."); return;
      // The token stays stored: windows of one browser share the storage, and the one that took
      // over may still need it to reconnect.
      case "replaced": finish("다른 창에서 이어서 하고 있어요", "이 창은 닫아도 돼요."); return;
      case "closed":
        store(null);
        // A finished room is deleted a while after its end: the final standings stay on the screen.
        if (current && current.t === "final") { ended = true; if (socket) socket.close(); return; }
        finish("방이 끝났어요", "함께해 주셔서 고마워요.");
        return;
      // Once the final standings are up, the big screen going away changes nothing for the phone.
      case "leader": leaderAway = !m.online && !(current && current.t === "final"); status(); return;
      case "error": error(m); return;
    }
  }

  function error(m) {
    // No seat yet, so the join or the resume itself was refused.
    if (!seat) {
      // The stored token is of no more use. Left in place, connect would pick it again on every
      // try.
      if (m.code === "unknown-token" || m.code === "removed") {
        store(null);
        ended = false;
        if (m.code === "removed") { finish("진행자가 이 방에서 내보냈어요", "다시 들어오려면 방 번호로 새로 참가해 주세요."); return; }
        nameScreen();
        return;
      }
      $("join-button").disabled = false;
      problem(m.message);
      if (m.code === "room-not-found" || m.code === "room-finished") ended = true;
      return;
    }
    const asking = current && current.t === "question";
    if (m.code === "too-late" && asking) {
      // The answer shown as sent did not count: back to the question, closed, saying why.
      clearInterval(timer);
      sentChoice = null;
      show("question");
      disableAnswers();
      $("q-timer").textContent = "시간 끝";
      problem("시간이 지나서 답이 들어가지 않았어요.");
    } else if (m.code === "unavailable" && asking && sentChoice !== null) {
      // Not taken, but the question is still open: the player can answer again.
      sentChoice = null;
      problem(m.message);
      show("question");
      document.querySelectorAll(".answer").forEach((b) => { b.disabled = false; });
      // sent stopped the countdown, so it starts again here. The deadline is unchanged: the time
      // spent waiting for the refusal is not given back.
      clearInterval(timer);
      tick();
      timer = setInterval(tick, 100);
    } else if (m.code === "already-answered") sent();
    else problem(m.message);
  }

  // ---- the phases ----

  function question(m) {
    const same = current && current.t === "question" && current.q === m.q;
    current = m;
    // The same question can arrive again. If the phone already has an answer, that screen stays;
    // if neither side has one, the running countdown is left alone. Only an answer known to the
    // server alone goes on to be taken over below.
    if (same && (sentChoice !== null || m.answered == null)) { if (sentChoice !== null) sent(); return; }
    sentChoice = m.answered == null ? null : m.answered;
    problem("");
    if (m.late) { show("late"); return; }
    if (sentChoice !== null) { sent(); return; }
    // m.q counts from 0: 0 of 10 reads "1 / 10".
    $("q-number").textContent = (m.q + 1) + " / " + m.of + "번 문제";
    const text = $("q-text");
    text.hidden = !m.text;
    text.textContent = m.text || "";
    document.querySelectorAll(".answer").forEach((b, i) => {
      b.querySelector(".label").textContent = m.answers[i];
      b.setAttribute("aria-label", shapes[i] + ": " + m.answers[i]);
      b.disabled = false;
    });
    show("question");
    shownAt = performance.now();
    // Counted from the time left as the server gives it, on the browser's monotonic clock, so a
    // phone whose clock is wrong still counts down correctly.
    deadline = shownAt + m.remainingMs;
    clearInterval(timer);
    tick();
    timer = setInterval(tick, 100);
  }

  // Works from the deadline and not by counting ticks, so a delayed interval does not stretch the
  // time. With 4200 ms left of 20 seconds it shows 5 and a bar of 0.21. The bar is measured
  // against the full time, so a question joined midway starts with it partly empty.
  function tick() {
    const left = Math.max(0, deadline - performance.now());
    const total = current.seconds * 1000;
    $("q-timer").textContent = Math.ceil(left / 1000) + "초";
    $("q-bar").style.transform = "scaleX(" + Math.min(1, left / total) + ")";
    if (left <= 0) { clearInterval(timer); disableAnswers(); $("q-timer").textContent = "시간 끝"; }
  }

  function disableAnswers() { document.querySelectorAll(".answer").forEach((b) => { b.disabled = true; }); }

  // The same buttons serve every question and only their labels change, so the listeners are added
  // once.
  document.querySelectorAll(".answer").forEach((b) => b.addEventListener("click", () => {
    if (!current || current.t !== "question" || b.disabled) return;
    const choice = Number(b.dataset.choice);
    disableAnswers();
    sentChoice = choice;
    // Sent with the question's number and the time since it was drawn on this phone. The screen
    // changes without waiting for a reply.
    send({ t: "answer", q: current.q, choice, elapsedMs: Math.round(performance.now() - shownAt) });
    sent();
  }));

  // Reached from a click, a confirmation and a repeated question, so it first checks that there is
  // a question and an answer to show.
  function sent() {
    if (!current || current.t !== "question" || sentChoice === null) return;
    clearInterval(timer);
    const c = $("sent-choice");
    // Keeps the symbol and drops the colour's name: "▲ 빨강" gives "▲".
    c.textContent = shapes[sentChoice].split(" ")[0] + " " + current.answers[sentChoice];
    c.className = "chosen a" + sentChoice;
    show("sent");
  }

  function reveal(m) {
    clearInterval(timer);
    problem("");
    current = m;
    // Cleared so that this answer is not taken for one to the next question.
    sentChoice = null;
    const v = $("r-verdict");
    // The loose comparison covers both null and a missing field, while choice 0 still counts as an
    // answer.
    v.textContent = m.choice == null ? "답하지 못했어요" : m.correct ? "정답이에요!" : "아쉬워요";
    v.className = "verdict " + (m.correct ? "good" : "bad");
    $("r-points").textContent = "+" + number(m.points) + "점";
    $("r-right").textContent = "정답: " + shapes[m.right].split(" ")[0] + " " + m.rightText;
    $("r-reference").textContent = m.reference || "";
    $("r-rank").textContent = m.rank ? "지금 " + m.rank + "위 / " + m.players + "명 · " + number(m.total) + "점" : "다음 문제부터 순위에 들어가요";
    teamLine($("r-team"), m.team);
    show("reveal");
  }

  function teamLine(el, t) {
    el.hidden = !t;
    if (t) el.textContent = t.name + " 팀: " + t.rank + "위 · 평균 " + number(t.points) + "점";
  }

  function final(m) {
    clearInterval(timer);
    current = m;
    $("f-rank").textContent = m.rank ? m.rank + "위 / " + m.players + "명" : "순위 없음";
    $("f-points").textContent = number(m.total) + "점 · " + m.right + "문제 정답";
    teamLine($("f-team"), m.team);
    const top = $("f-top");
    top.textContent = "";
    for (const p of m.top) {
      const li = document.createElement("li");
      const who = document.createElement("span");
      who.textContent = p.rank + "위 " + p.name;
      const pts = document.createElement("span");
      pts.textContent = number(p.points) + "점";
      li.append(who, pts);
      if (seat && p.name === seat.name) li.className = "me";
      top.appendChild(li);
    }
    const teams = $("f-teams");
    teams.textContent = "";
    teams.hidden = !m.teams;
    $("f-teams-title").hidden = !m.teams;
    for (const t of m.teams || []) {
      const li = document.createElement("li");
      li.textContent = t.rank + "위 " + t.name + " · 평균 " + number(t.points) + "점";
      teams.appendChild(li);
    }
    show("final");
    // The standings are the last phase, so a close after this starts no reconnect and leaves them
    // on the screen.
    ended = true;
  }

  // ---- start ----

  (async function start() {
    // The page can arrive with a problem already written in it, such as an unknown code. Then that
    // text stands alone and no room is asked for.
    if ($("problem").textContent.trim()) { show("end"); $("end-title").textContent = ""; $("end-line").textContent = ""; return; }
    if (!code) { show("code"); $("code-input").focus(); return; }
    info = await loadRoom();
    if (!info) return;
    if (stored()) connect(); else nameScreen();
  })();
})();
