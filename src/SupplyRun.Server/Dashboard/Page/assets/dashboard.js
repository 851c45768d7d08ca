// The live-ops page: fetches every panel from /dashboard/api/ and redraws it in place every few
// seconds. Values from the server are only ever set as text, never as markup.
'use strict';

// Runs a self-rescheduling loop: a refresh asks for the panels in parallel, waits until each has
// answered, then hands every answer to its own draw function. The draw functions rebuild lists and
// table bodies from scratch but keep their charts, which live in the shared state object along
// with the chosen period, the event filter and the pending timer. The period buttons and filter
// form only change that state and start another refresh, so polling and clicks share one path.
(() => {
  const refreshMs = 5000;
  const colours = { sessions: '#5b8def', today: 'rgba(91, 141, 239, 0.45)', players: '#4cc38a', events: '#f6c344', bars: '#5b8def', milestones: '#4cc38a', languages: '#b18cf2' };
  const numbers = new Intl.NumberFormat('en-US');
  // An empty name means no event filter. The charts are keyed by canvas id, and refresh adds a
  // round counter here on its first run.
  const state = { days: 7, name: '', charts: {}, refreshes: 0, timer: 0 };

  // Chart.js reads these defaults when a chart is built, so they have to be set before the first
  // refresh draws anything.
  Chart.defaults.color = '#8d97b0';
  Chart.defaults.borderColor = 'rgba(141, 151, 176, 0.16)';
  Chart.defaults.font.family = '"DejaVu Sans", "Segoe UI", system-ui, sans-serif';
  Chart.defaults.font.size = 11;
  Chart.defaults.animation = false;
  Chart.defaults.maintainAspectRatio = false;
  Chart.defaults.plugins.legend.labels.boxWidth = 10;

  const byId = (id) => document.getElementById(id);
  const count = (n) => numbers.format(n);
  const percent = (r) => (r === null || r === undefined ? '–' : (r * 100).toFixed(1) + '%');
  // Both bounds are inclusive: with 0.9 and 0.7, a rate of 0.9 is good, 0.7 is mid and 0.69 is
  // bad. Null is tested first because a comparison would treat it as 0 and colour it bad.
  const rateClass = (r, good, mid) => (r === null ? '' : r >= good ? 'rate-good' : r >= mid ? 'rate-mid' : 'rate-bad');

  // Rounding comes before the split into units, so 59.6 becomes 60 and reads "1:00", not "0:60".
  // From one hour on the seconds are dropped: 3725 gives "1 h 02 min".
  function duration(seconds) {
    if (seconds === null || seconds === undefined) return '–';
    const s = Math.round(seconds);
    if (s < 3600) return Math.floor(s / 60) + ':' + String(s % 60).padStart(2, '0');
    return Math.floor(s / 3600) + ' h ' + String(Math.floor((s % 3600) / 60)).padStart(2, '0') + ' min';
  }

  // Fills every element carrying the name, and does nothing if none does. The name goes into the
  // selector as it is, so it must not contain a double quote.
  function setFigure(name, text) {
    for (const element of document.querySelectorAll(`[data-figure="${name}"]`)) element.textContent = text;
  }

  // Appends at the end of the row, so the order of calls is the order of columns. The cell is
  // returned so that callers can add a title, a figure name or child elements.
  function cell(row, text, className) {
    const td = row.insertCell();
    td.textContent = text;
    if (className) td.className = className;
    return td;
  }

  async function get(panel, query) {
    const search = new URLSearchParams(query || {}).toString();
    const response = await fetch('/dashboard/api/' + panel + (search ? '?' + search : ''), { cache: 'no-store' });
    // fetch rejects on network failures but not on HTTP error statuses, so those are turned into
    // an exception here; its message ends up in the status line.
    if (!response.ok) throw new Error(panel + ': ' + response.status + ' ' + (await response.text()).trim());
    return response.json();
  }

  // Only the first call for an id uses the whole config. Later calls copy just the labels and each
  // dataset's data into the existing chart, so options and colours stay as first drawn and a
  // config must keep the same datasets in the same order.
  function chart(id, config) {
    const existing = state.charts[id];
    if (existing) {
      existing.data.labels = config.data.labels;
      config.data.datasets.forEach((d, i) => { existing.data.datasets[i].data = d.data; });
      existing.update('none');
      return existing;
    }
    state.charts[id] = new Chart(byId(id), config);
    return state.charts[id];
  }

  // Grid lines are kept only on the value axis, which is x for horizontal bars and y otherwise.
  // With everyLabel set, Chart.js may not skip category labels that are short of room.
  const axes = (horizontal, everyLabel) => ({
    x: { grid: { display: !horizontal ? false : true }, ticks: { maxRotation: 0, autoSkip: !everyLabel, autoSkipPadding: 8 }, beginAtZero: true },
    y: { grid: { display: horizontal ? false : true }, beginAtZero: true, ticks: { precision: 0 } },
  });

  // Changes the scales it is given, which works because axes builds a new object on each call.
  function withTitle(scales, text) {
    scales.x.title = { display: true, text };
    return scales;
  }

  function drawOverview(o) {
    byId('empty-state').hidden = o.hasEvents;
    document.body.dataset.empty = String(!o.hasEvents);
    setFigure('today-events-per-minute', o.today.eventsPerMinute.toFixed(1));
    setFigure('day-events-per-minute', o.last24Hours.eventsPerMinute.toFixed(1));
    setFigure('today-events', count(o.today.events));
    setFigure('day-events', count(o.last24Hours.events));
    setFigure('today-sessions', count(o.today.sessions));
    setFigure('day-sessions', count(o.last24Hours.sessions));
    setFigure('today-players', count(o.today.activePlayers));
    setFigure('day-players', count(o.last24Hours.activePlayers));
    chart('chart-last-hour', {
      type: 'line',
      data: {
        labels: o.lastHour.map((m) => m.minute.slice(11)),
        datasets: [{ data: o.lastHour.map((m) => m.events), borderColor: colours.events, backgroundColor: 'rgba(246, 195, 68, 0.18)', fill: true, pointRadius: 0, borderWidth: 2, tension: 0.3 }],
      },
      options: { plugins: { legend: { display: false }, tooltip: { intersect: false, mode: 'index' } }, scales: { x: { display: false }, y: { display: false, beginAtZero: true } } },
    });
  }

  // The last bar gets the paler colour of the current day. That colour array is fixed by index at
  // the first draw, so it relies on later answers having the same number of days. The lower order
  // value puts the line in front of the bars.
  function drawDaily(d) {
    chart('chart-daily', {
      type: 'bar',
      data: {
        labels: d.days.map((x) => x.day.slice(5)),
        datasets: [
          { label: 'Sessions', data: d.days.map((x) => x.sessions), backgroundColor: d.days.map((_, i) => (i === d.days.length - 1 ? colours.today : colours.sessions)), borderRadius: 3, order: 2 },
          { label: 'Active players', data: d.days.map((x) => x.activePlayers), type: 'line', borderColor: colours.players, backgroundColor: colours.players, pointRadius: 2, borderWidth: 2, tension: 0.25, order: 1 },
        ],
      },
      options: { plugins: { legend: { position: 'top', align: 'end' }, tooltip: { mode: 'index', intersect: false } }, scales: axes(false) },
    });
  }

  function drawFunnel(f) {
    const list = byId('funnel');
    // The first step is the base for the bars and the summary, so the answer must hold at least
    // one step.
    const start = f.steps[0].sessions;
    list.replaceChildren();
    byId('funnel-none').hidden = start > 0;
    list.hidden = start === 0;
    for (const step of f.steps) {
      const li = document.createElement('li');
      li.dataset.step = step.event;
      const row = document.createElement('div');
      row.className = 'row';
      const name = document.createElement('span');
      name.className = 'name';
      name.textContent = step.event;
      const value = document.createElement('span');
      const figure = document.createElement('span');
      figure.className = 'count';
      figure.dataset.figure = 'funnel-' + step.event;
      figure.textContent = count(step.sessions);
      const rate = document.createElement('span');
      // The null check is needed because null < 0.95 is true in JavaScript and would mark a step
      // without a rate as a drop.
      rate.className = 'rate' + (step.fromPrevious !== null && step.fromPrevious < 0.95 ? ' drop' : '');
      rate.textContent = step.fromPrevious === null ? '  start' : '  ' + percent(step.fromPrevious) + ' of previous';
      value.append(figure, rate);
      row.append(name, value);
      const bar = document.createElement('div');
      bar.className = 'bar';
      const fill = document.createElement('span');
      // Widths are relative to the first step, not the previous one: 150 of 200 sessions gives
      // 75%. The zero case avoids a division that would yield NaN.
      fill.style.width = (start ? (100 * step.sessions) / start : 0) + '%';
      bar.append(fill);
      li.append(row, bar);
      list.append(li);
    }
    const finished = f.steps[f.steps.length - 1];
    // With 200 starts and 180 sessions at the last step this reads 90.0% finished and 20 stopped.
    byId('funnel-summary').textContent = start === 0 ? '' :
      percent(finished.fromStart) + ' of the sessions finished the boot; ' + count(start - finished.sessions) + ' stopped on the way.';
  }

  function drawAds(a) {
    const body = byId('ads').tBodies[0];
    body.replaceChildren();
    for (const f of a.formats) {
      const row = body.insertRow();
      row.dataset.format = f.format;
      cell(row, f.format);
      cell(row, count(f.loads)).dataset.figure = 'ads-' + f.format + '-loads';
      cell(row, count(f.loaded)).dataset.figure = 'ads-' + f.format + '-loaded';
      cell(row, count(f.failed)).dataset.figure = 'ads-' + f.format + '-failed';
      cell(row, percent(f.fillRate), rateClass(f.fillRate, 0.9, 0.7)).dataset.figure = 'ads-' + f.format + '-fill';
      cell(row, count(f.showRequests)).dataset.figure = 'ads-' + f.format + '-requests';
      cell(row, count(f.shown)).dataset.figure = 'ads-' + f.format + '-shown';
      // Null means the format has no such event, which is shown as "n/a" to tell it apart from a
      // count of zero.
      cell(row, f.closes === null ? 'n/a' : count(f.closes), f.closes === null ? 'na' : '').dataset.figure = 'ads-' + f.format + '-closes';
      cell(row, f.rewards === null ? 'n/a' : count(f.rewards), f.rewards === null ? 'na' : '').title = 'The game sends no reward event';
    }
  }

  function drawMilestones(m) {
    chart('chart-milestones', {
      type: 'bar',
      data: {
        labels: m.marks.map((x) => count(x.mark) + ' m'),
        datasets: [{ label: 'Players', data: m.marks.map((x) => x.players), backgroundColor: colours.milestones, borderRadius: 3 }],
      },
      options: { plugins: { legend: { display: false } }, scales: axes(false, true) },
    });
  }

  function drawLengths(l) {
    setFigure('median-length', duration(l.medianSeconds));
    setFigure('ended-sessions', count(l.ended));
    setFigure('started-sessions', count(l.started));
    chart('chart-lengths', {
      type: 'bar',
      data: {
        labels: l.buckets.map((b) => b.label),
        datasets: [{ label: 'Sessions', data: l.buckets.map((b) => b.sessions), backgroundColor: colours.bars, borderRadius: 3 }],
      },
      options: { plugins: { legend: { display: false } }, scales: withTitle(axes(false, true), 'minutes') },
    });
  }

  function drawAudience(a) {
    // Keeps the first ten as sent, so these are the largest groups only as long as the answer
    // lists the most players first.
    const languages = a.languages.slice(0, 10);
    chart('chart-languages', {
      type: 'bar',
      data: {
        labels: languages.map((x) => x.name),
        datasets: [{ label: 'Players', data: languages.map((x) => x.players), backgroundColor: colours.languages, borderRadius: 3 }],
      },
      options: { indexAxis: 'y', plugins: { legend: { display: false } }, scales: axes(true) },
    });
    const body = byId('systems').tBodies[0];
    body.replaceChildren();
    byId('systems-none').hidden = a.systems.length > 0;
    for (const s of a.systems) {
      const row = body.insertRow();
      cell(row, s.name);
      cell(row, count(s.players));
    }
  }

  // The failure prefix has to be tested before the general "AD_" one, which would match it too.
  // Any name that fits no test gets the boot style.
  function tagClass(name) {
    if (name.startsWith('AD_FAILED')) return 'tag fail';
    if (name.startsWith('AD_') || name.startsWith('SHOW_')) return 'tag ad';
    if (name === 'SESSION_END') return 'tag end';
    return 'tag boot';
  }

  function drawLatest(l) {
    const names = byId('event-names');
    // The suggestions are filled once; names in later answers are ignored until the page is
    // reloaded.
    if (names.childElementCount === 0) {
      for (const name of l.names) {
        const option = document.createElement('option');
        option.value = name;
        names.append(option);
      }
    }
    const body = byId('latest').tBodies[0];
    body.replaceChildren();
    byId('latest-none').hidden = l.events.length > 0;
    for (const e of l.events) {
      const row = body.insertRow();
      cell(row, e.createdAtUtc || '–');
      const name = cell(row, '', 'event');
      const tag = document.createElement('span');
      tag.className = tagClass(e.event);
      tag.textContent = e.event;
      name.append(tag);
      cell(row, e.value || '');
      cell(row, e.comment || '', 'comment');
      // Shows the first eight characters and keeps the full id in the tooltip; a missing id leaves
      // both empty.
      cell(row, (e.userUid || '').slice(0, 8), 'id').title = e.userUid || '';
      cell(row, (e.sessionUid || '').slice(0, 8), 'id').title = e.sessionUid || '';
      cell(row, e.gameVersion || '');
      cell(row, e.systemLang || '');
      cell(row, e.receivedAt.replace('T', ' ').replace('Z', ''));
    }
  }

  function setStatus(ok, text) {
    const status = byId('status');
    status.className = 'status ' + (ok ? 'live' : 'down');
    byId('status-text').textContent = text;
  }

  async function refresh() {
    // Cancels the waiting refresh when a click starts this one; otherwise both would go on to
    // schedule their own successors.
    clearTimeout(state.timer);
    // A period or filter change starts a new refresh; an older one still under way must not draw over it.
    const round = (state.round = (state.round || 0) + 1);
    const days = { days: state.days };
    try {
      // Results come back in the order of the calls, whichever finishes first, so the names on the
      // left must match that order. One failed panel rejects the whole set, and the page keeps its
      // previous figures. The daily chart asks for 30 days whatever period is chosen.
      const [overview, daily, funnel, ads, milestones, lengths, audience, latest] = await Promise.all([
        get('overview'), get('daily', { days: 30 }), get('funnel', days), get('ads', days), get('milestones'),
        get('session-lengths', days), get('audience', days), get('latest', state.name ? { name: state.name } : null),
      ]);
      if (round !== state.round) return;
      drawOverview(overview);
      drawDaily(daily);
      drawFunnel(funnel);
      drawAds(ads);
      drawMilestones(milestones);
      drawLengths(lengths);
      drawAudience(audience);
      drawLatest(latest);
      // Counted only after every draw function has returned, so the number and the ready state
      // mark a complete redraw.
      state.refreshes += 1;
      document.body.dataset.refreshes = String(state.refreshes);
      document.body.dataset.state = 'ready';
      setStatus(true, 'Live · updated ' + overview.now.slice(11, 19) + ' UTC');
    } catch (error) {
      // A failure of an overtaken refresh is dropped as well, so it cannot replace the status of
      // the newer one.
      if (round !== state.round) return;
      setStatus(false, 'Not updated: ' + error.message + ' · retrying');
    }
    // Reached after success and failure alike, which keeps the loop retrying. The delay starts
    // when the work is done, so slow answers do not pile up, and overtaken refreshes return
    // earlier and leave scheduling to the newest.
    state.timer = setTimeout(refresh, refreshMs);
  }

  function periodText() {
    return state.days === 1 ? 'today' : 'last ' + state.days + ' days';
  }

  for (const button of document.querySelectorAll('#period button')) {
    button.addEventListener('click', () => {
      // Data attributes are strings; the conversion is needed for the strict comparison with 1 in
      // periodText.
      state.days = Number(button.dataset.days);
      for (const other of document.querySelectorAll('#period button')) other.classList.toggle('on', other === button);
      for (const label of document.querySelectorAll('[data-period]')) label.textContent = periodText();
      refresh();
    });
  }
  for (const label of document.querySelectorAll('[data-period]')) label.textContent = periodText();

  byId('filter').addEventListener('submit', (event) => {
    // Without this the browser would submit the form itself and load a new page.
    event.preventDefault();
    state.name = byId('filter-name').value.trim();
    refresh();
  });
  byId('filter-clear').addEventListener('click', () => {
    byId('filter-name').value = '';
    state.name = '';
    refresh();
  });

  // Stays last because it uses the constants above, which cannot be read before their declarations
  // have run.
  refresh();
})();
