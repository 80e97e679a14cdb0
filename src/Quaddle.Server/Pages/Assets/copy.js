// The level page's Copy id button: shown only where this script runs, so a page without it offers no dead button.
document.addEventListener('DOMContentLoaded', function () {
  document.querySelectorAll('button[data-copy]').forEach(function (button) {
    var field = document.getElementById(button.getAttribute('data-copy'));
    var status = document.getElementById(button.getAttribute('data-status'));
    if (!field || !status) return;
    button.hidden = false;
    button.addEventListener('click', function () {
      var copied = function () { status.textContent = 'Copied!'; };
      var byHand = function () { field.select(); status.textContent = 'Selected: press Ctrl+C (or ⌘C) to copy'; };
      if (navigator.clipboard && window.isSecureContext) {
        navigator.clipboard.writeText(field.value).then(copied, byHand);
      } else {
        field.select();
        try {
          if (document.execCommand('copy')) { copied(); return; }
        } catch (e) { /* fall through: the id stays selected */ }
        byHand();
      }
    });
  });
});
